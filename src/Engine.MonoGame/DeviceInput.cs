using Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NumericsVector2 = System.Numerics.Vector2;

namespace Engine.MonoGame;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad into the engine's input state once per frame. The joystick
/// comes from the direction keys when one is held, else from a left-button drag, else from the gamepad's left stick.
/// </summary>
internal sealed class DeviceInput
{
    // A drag of this share of the shorter screen side is full deflection.
    private const float DragRadiusShare = 0.12f;
    private const float MinimumDragRadiusPixels = 24f;

    private static readonly (Keys Device, Key Engine)[] KeyMap =
    [
        (Keys.Escape, Key.Escape),
        (Keys.Enter, Key.Enter),
        (Keys.Space, Key.Space),
        (Keys.W, Key.W),
        (Keys.A, Key.A),
        (Keys.S, Key.S),
        (Keys.D, Key.D),
        (Keys.Up, Key.Up),
        (Keys.Down, Key.Down),
        (Keys.Left, Key.Left),
        (Keys.Right, Key.Right),
        (Keys.D1, Key.D1),
        (Keys.D2, Key.D2),
        (Keys.D3, Key.D3),
        (Keys.D4, Key.D4),
        (Keys.D5, Key.D5),
        (Keys.D6, Key.D6),
        (Keys.F3, Key.F3),
        (Keys.F1, Key.F1),
    ];

    private bool _dragging;
    private NumericsVector2 _dragStart;

    /// <summary>
    /// Opens the input state's frame and fills it. Without focus the mouse is ignored, since its buttons then belong to
    /// another window.
    /// </summary>
    public void Read(InputState input, bool hasFocus, bool joystickFromDevices, int screenWidth, int screenHeight)
    {
        input.BeginFrame();
        var keyboard = Keyboard.GetState();
        foreach (var (device, engine) in KeyMap)
            input.SetHeld(engine, keyboard.IsKeyDown(device));

        var drag = ReadDrag(hasFocus, screenWidth, screenHeight);
        if (!joystickFromDevices)
            return;

        var keys = JoystickSources.FromKeys(input);
        if (keys != NumericsVector2.Zero)
            input.Joystick = keys;
        else if (drag.HasValue)
            input.Joystick = drag.Value;
        else
            input.Joystick = LeftStick();
    }

    private NumericsVector2? ReadDrag(bool hasFocus, int screenWidth, int screenHeight)
    {
        var mouse = Mouse.GetState();
        if (!hasFocus || mouse.LeftButton != ButtonState.Pressed)
        {
            _dragging = false;
            return null;
        }
        var pointer = new NumericsVector2(mouse.X, mouse.Y);
        if (!_dragging)
        {
            _dragging = true;
            _dragStart = pointer;
        }
        float radius = Math.Max(MinimumDragRadiusPixels, Math.Min(screenWidth, screenHeight) * DragRadiusShare);
        return JoystickSources.FromDrag(_dragStart, pointer, radius);
    }

    private static NumericsVector2 LeftStick()
    {
        var capabilities = GamePad.GetCapabilities(PlayerIndex.One);
        if (!capabilities.IsConnected)
            return NumericsVector2.Zero;
        // The stick's y grows upwards, as the joystick's does; the circular dead zone is applied by the device layer.
        var stick = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.Circular).ThumbSticks.Left;
        return new NumericsVector2(stick.X, stick.Y);
    }
}

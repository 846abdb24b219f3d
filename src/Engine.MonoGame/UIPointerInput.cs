using Engine.UI;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame;

/// <summary>Turns a press of the left mouse button into a tap on the user interface, and typed characters into text for the focused field.</summary>
internal sealed class UIPointerInput
{
    private bool _wasPressed;

    public void Read(bool hasFocus)
    {
        var mouse = Mouse.GetState();
        bool pressed = hasFocus && mouse.LeftButton == ButtonState.Pressed;
        if (pressed && !_wasPressed)
            UIPointer.Click(new System.Numerics.Vector2(mouse.X, mouse.Y));
        _wasPressed = pressed;
    }

    public static void Typed(char character) => InputField.Type([character]);
}

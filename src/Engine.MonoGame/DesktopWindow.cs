using Engine.DebugDrawing;
using Engine.Input;
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame;

/// <summary>
/// The native window. Each frame it sets the engine's screen size, reads the devices into
/// <see cref="InputState.Current"/>, lets the host update, then clears to the main camera's background, draws the
/// ground and <see cref="SpriteDrawList.Current"/>, then <see cref="DebugDrawList.Current"/> with the overlay, and
/// clears both lists; the user interface's canvases are drawn over all of it, and mouse presses tap it. Frames go
/// straight to the window unless <see cref="KeepFrame"/> is set. When the X display is lost the host is told, then the
/// process ends with code 1.
/// </summary>
public sealed class DesktopWindow : Game
{
    private static readonly System.Numerics.Vector4 DefaultBackground = new(0.1f, 0.11f, 0.13f, 1f);

    private readonly WindowSettings _settings;
    private readonly IWindowHost _host;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DeviceInput _devices = new();
    private readonly Overlay _overlay = new();
    private readonly UIPointerInput _pointer = new();
    private SpriteBatch? _blit;
    private RenderTarget2D? _frame;
    private DebugDrawRenderer? _renderer;
    private SpriteDrawRenderer? _sprites;
    private UIRenderer? _ui;
    private FontSystem? _fonts;
    private SoundDevice? _sound;
    private bool _hasFrame;

    public DesktopWindow(WindowSettings settings, IWindowHost host)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _host = host ?? throw new ArgumentNullException(nameof(host));
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (width, height) = settings.FitTo(display.Width, display.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = settings.VSync,
        };
        // The host's main loop keeps time; the window only paces frames.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Exiting += (_, _) => _host.Closing(this);
        Window.TextInput += (_, e) => UIPointerInput.Typed(e.Character);
        if (VideoSystem.Start().Driver == "x11")
            X11Errors.Install(reason => _host.DisplayLost(this, reason));
    }

    /// <summary>What the corner overlay shows; the host sets it each frame.</summary>
    public OverlayValues Overlay { get; set; }

    /// <summary>
    /// When set, the frames drawn go to an off-screen image first and are copied to the window, so that
    /// <see cref="SaveScreenshot"/> can save them later, whatever of the window is visible. The copy costs about
    /// as much as the battle's sprites under a software renderer, so set it only for the frames that may be saved.
    /// </summary>
    public bool KeepFrame { get; set; }

    /// <summary>Rendered frames so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>
    /// Writes the last frame drawn with <see cref="KeepFrame"/> set as a PNG, making the folder when it is missing.
    /// Throws when the last frame drawn was not kept, no frame has been drawn yet or the file cannot be written.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (FramesDrawn == 0)
            throw new InvalidOperationException("No frame has been drawn yet; take the screenshot from IWindowHost.Drawn.");
        if (!_hasFrame || _frame == null)
            throw new InvalidOperationException("The last frame drawn was not kept; set KeepFrame before it is drawn.");
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        using var file = File.Create(full);
        _frame.SaveAsPng(file, _frame.Width, _frame.Height);
    }

    /// <summary>
    /// Closes the window once the current frame is over; the host's <see cref="IWindowHost.Closing"/> runs, then
    /// <see cref="Game.Run()"/> returns.
    /// </summary>
    public void Close() => Exit();

    protected override void LoadContent()
    {
        _blit = new SpriteBatch(GraphicsDevice);
        _fonts = Fonts.Load();
        _renderer = new DebugDrawRenderer(GraphicsDevice, _fonts);
        _sprites = new SpriteDrawRenderer(GraphicsDevice);
        _ui = new UIRenderer(GraphicsDevice, _fonts);
        _sound = SoundDevice.TryCreate();
        Engine.Audio.AudioOutput.Device = _sound;
    }

    protected override void UnloadContent()
    {
        if (Engine.Audio.AudioOutput.Device == _sound)
            Engine.Audio.AudioOutput.Device = null;
        _sound?.Dispose();
        _renderer?.Dispose();
        _sprites?.Dispose();
        _ui?.Dispose();
        _frame?.Dispose();
        _blit?.Dispose();
        _fonts?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        var (width, height) = BackBufferSize();
        if (width > 0 && height > 0)
            Screen.SetSize(width, height);
        _devices.Read(InputState.Current, IsActive, _settings.JoystickFromDevices, Screen.Width, Screen.Height);
        _pointer.Read(IsActive);
        _host.Update(this);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var list = DebugDrawList.Current;
        var (width, height) = BackBufferSize();
        if (width <= 0 || height <= 0)
        {
            // A minimised window has nowhere to draw; the frame's shapes are dropped all the same.
            list.Clear();
            SpriteDrawList.Current.Clear();
            base.Draw(gameTime);
            return;
        }
        var frame = KeepFrame ? FrameTarget(width, height) : null;
        var camera = Camera.Main;
        GraphicsDevice.SetRenderTarget(frame);
        GraphicsDevice.Clear(ToColor(camera?.BackgroundColor ?? DefaultBackground));
        _sprites!.Draw(SpriteDrawList.Current, camera);
        SpriteDrawList.Current.Clear();
        // The battle's interface lies before its camera, under the corner panel, the buff lines and the debug view;
        // overlay canvases (the loading window, the developer panel) cover everything.
        _ui!.Draw(withCamera: true);
        _overlay.Append(list, Overlay);
        _renderer!.Draw(list, camera, width, height);
        list.Clear();
        _ui.Draw(withCamera: false);
        if (frame != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Clear(Color.Black);
            _blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
            _blit.Draw(frame, Vector2.Zero, Color.White);
            _blit.End();
        }
        _hasFrame = frame != null;
        FramesDrawn++;
        base.Draw(gameTime);
        _host.Drawn(this);
    }

    private (int Width, int Height) BackBufferSize()
    {
        var parameters = GraphicsDevice.PresentationParameters;
        return (parameters.BackBufferWidth, parameters.BackBufferHeight);
    }

    private RenderTarget2D FrameTarget(int width, int height)
    {
        if (_frame != null && _frame.Width == width && _frame.Height == height)
            return _frame;
        _frame?.Dispose();
        _frame = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        return _frame;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight)
            return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    private static Color ToColor(System.Numerics.Vector4 rgba) => new(rgba.X, rgba.Y, rgba.Z, rgba.W);
}

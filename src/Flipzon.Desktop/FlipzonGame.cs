using Flipzon.Desktop.Rendering;
using Flipzon.Engine.Core;
using Flipzon.Engine.Platform;
using Flipzon.Engine.Rendering;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Flipzon.Desktop;

/// <summary>
/// The window. Update reads input and advances the engine one frame; Draw only renders what the engine holds:
/// into a render target of the game's render resolution (which screenshots save), then scaled to the window.
/// F11 toggles full screen; the windowed size is kept in the data folder for the next start. When the window loses
/// the focus the game is told and gets one more frame (a race shows its pause screen), then the loop stands still.
/// </summary>
public sealed class FlipzonGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private Flipzon.Game.App.GameSession _session = null!;
    private GameEngine _engine = null!;
    private ScreenState _screen = null!;
    private readonly Flipzon.Game.App.LaunchOptions _options;
    private readonly Func<UIFonts> _fonts;
    private readonly Func<Flipzon.Game.App.GameSession> _boot;
    private string? _dataFolder;
    private readonly ScreenshotSchedule _screenshots;
    private readonly StartupTimer _startup;
    private readonly List<string> _due = new();
    private DesktopInput _input = null!;
    private GpuCache _cache = null!;
    private WorldRenderer _world = null!;
    private UIRenderer _ui = null!;
    private RenderTarget2D? _target;
    private bool _quitting, _everActive, _wasFocused = true, _f11Down;
    private int _windowedWidth, _windowedHeight;
    private int _targetFps;

    /// <summary>Set by the host benches to see where a frame's time and bytes go.</summary>
    public FrameSections? Sections { get; set; }

    /// <summary>Saves the next drawn frame as PNG (a bench's look at the very frame it measures).</summary>
    public void SaveNextFrame(string path) => _due.Add(path);

    public FlipzonGame(GameEngine engine, Flipzon.Game.App.LaunchOptions options, UIFonts fonts, Func<GameEngine, Flipzon.Game.App.GameSession> boot,
        StartupTimer startup) : this(options, () => fonts, () => boot(engine), startup) { }

    /// <param name="fonts">Asked for once the window is open (a host may load them meanwhile).</param>
    /// <param name="boot">Boots the game, or waits for the boot a host started while the window opened; the window
    /// touches the game's engine only after it.</param>
    public FlipzonGame(Flipzon.Game.App.LaunchOptions options, Func<UIFonts> fonts, Func<Flipzon.Game.App.GameSession> boot,
        StartupTimer startup)
    {
        _options = options;
        _fonts = fonts;
        _boot = boot;
        _screenshots = new ScreenshotSchedule(options.Screenshots.Select(r => (r.Path, r.AtSeconds)));
        _startup = startup;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Flipzon";
        Window.ClientSizeChanged += OnResized;
    }

    private void OnResized(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == b.Width && _graphics.PreferredBackBufferHeight == b.Height) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    protected override void LoadContent()
    {
        _startup.Mark("window open");
        _cache = new GpuCache(GraphicsDevice);
        _world = new WorldRenderer(GraphicsDevice, _cache);
        _ui = new UIRenderer(GraphicsDevice, _cache, _fonts());
        _startup.Mark("renderers ready");
        _session = _boot();
        _startup.Mark("game booted");
        _engine = _session.Engine;
        _screen = _engine.Screen;
        _dataFolder = _session.DataFolder;
        SetFrameRate(_engine.TargetFrameRate);
        // A driver holds the pointer itself; the mouse would overwrite it every frame.
        bool driven = _options.AutoplayLevels is > 0 || _options.AutoplayOnlineMatches is > 0
                      || _options.DevOnlineUI is { Screen: Flipzon.Game.App.OnlineUIScreen.Popup };
        _input = new DesktopInput(Window, _engine.Input, _screen) { PointerEnabled = !driven };
        ReportWindowSize();
        RestoreWindowSize();
    }

    private void RestoreWindowSize()
    {
        if (_options.Screenshots.Count > 0 || _dataFolder is not { } folder) return;
        if (WindowPlacement.Load(folder) is not var (w, h)) return;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_dataFolder is { } folder && _options.Screenshots.Count == 0)
        {
            var (w, h) = _graphics.IsFullScreen ? (_windowedWidth, _windowedHeight)
                : (_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
            WindowPlacement.Save(folder, w, h);
        }
        base.OnExiting(sender, args);
    }

    private void ToggleFullScreenOnF11()
    {
        bool down = IsActive && Microsoft.Xna.Framework.Input.Keyboard.GetState().IsKeyDown(Microsoft.Xna.Framework.Input.Keys.F11);
        bool pressed = down && !_f11Down;
        _f11Down = down;
        if (!pressed) return;
        if (!_graphics.IsFullScreen)
        {
            _windowedWidth = _graphics.PreferredBackBufferWidth;
            _windowedHeight = _graphics.PreferredBackBufferHeight;
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_quitting) { Exit(); return; }
        Sections?.StartFrame();
        ToggleFullScreenOnF11();
        ReportWindowSize();
        _everActive |= IsActive;
        bool focused = IsActive || !_everActive;
        _screen.HasFocus = focused;
        // The frame the focus goes still runs, so the game can say it is pausing before the loop stops.
        bool paused = !focused && !_wasFocused && !_screen.RunInBackground;
        _wasFocused = focused;
        _input.Read(focused, _engine.UI.Selected != null);
        // Once a frame, before the tick: a camera made during the tick starts at the screen's size itself.
        SyncCamera();
        Sections?.End(FrameSections.Section.Input);
        if (!paused) _engine.Tick((float)gameTime.ElapsedGameTime.TotalSeconds);
        Sections?.End(FrameSections.Section.Tick);
        if (_engine.TargetFrameRate != _targetFps) SetFrameRate(_engine.TargetFrameRate);

        _screenshots.TakeDue(_engine.Clock.UnscaledTime, _due);
        if (_engine.QuitRequested || (_options.QuitAfterSeconds is { } q && _engine.Clock.UnscaledTime >= q)) _quitting = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        var pp = device.PresentationParameters;
        // At the window's own size the frame is drawn straight into the window; the render target (and its copy
        // to the window) is for a lower render resolution and for the frames a screenshot saves.
        bool direct = _due.Count == 0 && _screen.Width == pp.BackBufferWidth && _screen.Height == pp.BackBufferHeight;
        if (!direct) EnsureTarget();
        device.SetRenderTarget(direct ? null : _target);
        device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, Color.Black, 1f, 0);
        // Under a screen the UI covers with an opaque picture (the menu's backdrop) the world would not show.
        if (!_ui.Prepare(_engine.UI)) _world.Draw(_engine);
        Sections?.End(FrameSections.Section.World);
        _ui.Draw(_engine.UI);
        Sections?.End(FrameSections.Section.UI);
        if (!direct)
        {
            device.SetRenderTarget(null);
            device.Clear(Color.Black);
            var batch = _ui.Batch;
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            batch.Draw(_target, pp.Bounds, Color.White);
            batch.End();
        }

        Sections?.CountDraws(device.Metrics);
        foreach (var path in _due) Save(path);
        _due.Clear();
        _startup.FrameDone(_session);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Sections?.End(FrameSections.Section.Present);
    }

    private void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            _target!.SaveAsPng(file, _target.Width, _target.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"flipzon: could not save screenshot '{path}': {e.Message}");
        }
    }

    private void EnsureTarget()
    {
        int w = _screen.Width, h = _screen.Height;
        if (_target != null && _target.Width == w && _target.Height == h) return;
        _target?.Dispose();
        _target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24);
    }

    private void ReportWindowSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _screen.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void SyncCamera()
    {
        var cam = _engine.MainCamera;
        if (cam != null) cam.ViewportSize = new Vector2(_screen.Width, _screen.Height);
    }

    private void SetFrameRate(int fps)
    {
        _targetFps = fps;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Clamp(fps, 10, 240));
    }
}

using System.Diagnostics;
using System.Numerics;
using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Input;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Lanelight.Game.Settings;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// The game in a real window. Each frame: the window's size, focus and minimised state, the keyboard, the mouse
/// and touches go into the world (while the console is open, typing goes to it instead); scripted keys are
/// pressed; the world steps by the real time that passed; then the world and the UI are drawn. The loop runs at
/// the game's target frame rate, or the display's when the game has not set one.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Lanelight";

    /// <summary>The window's icon, under the content folder (the Linux and macOS archives carry the same picture).</summary>
    public const string IconFile = "icon/lanelight.png";

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly UiFonts _uiFonts;
    private readonly KeyboardReader _keyboard = new();
    private readonly PointerReader _pointers = new();
    private readonly GamepadPoller _gamepad = new();
    private WindowMode? _windowMode;
    private readonly ConsoleTyping _consoleTyping = new();
    private FontLibrary? _fonts;
    private SpriteTextures? _pictures;
    private SpriteTextures? _tiledPictures;
    private IconTextures? _icons;
    private WorldRenderer? _renderer;
    private FrameDrawer? _frame;
    private bool _windowOpen;
    private int _frameRate;
    private bool _hasFocus = true;
    private bool _minimized;

    /// <param name="uiFonts">The UI fonts' metrics, the same the layout measures texts with.</param>
    public DesktopHost(World world, DesktopOptions options, UiFonts uiFonts)
    {
        _world = world;
        _options = options;
        _uiFonts = uiFonts;
        if (options.Stats) Stats = new StatsReporter(world, jit: new JitWatch(), processorTime: options.StatsProcessorTime);
        if (options.MonkeySeed is int seed) _monkey = new Monkey(seed);
    }

    /// <summary>Whether the window is opened with 4x multisampling (for a world drawn without post-processing).</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>The frame statistics of this run, when they were asked for.</summary>
    public StatsReporter? Stats { get; }

    private readonly Monkey? _monkey;

    public int FramesRun { get; private set; }

    /// <summary>The run ended because the window was closed or the game was stopped, not at a frame limit.</summary>
    public bool ClosedEarly { get; private set; }

    /// <summary>Called after every frame; returning false ends the run (the --exec lines run here).</summary>
    public Func<bool>? AfterFrame { get; init; }

    /// <summary>Opens the window and reads the display; false (and logged) when no window can be opened.</summary>
    public bool TryOpen()
    {
        if (!DisplayProbe.TryConnect(out var probe, out string reason))
        {
            Log.Error($"Cannot open a window ({reason}); --headless runs the game without one.");
            return false;
        }
        using var keepDisplayUp = probe;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling smooths only what is drawn straight into the window. With post-processing the world is drawn
        // into a texture of its own and smoothed by the effects, and the window's samples would only cost the swap.
        Raylib.SetConfigFlags(Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        var size = _options.WindowSize ?? new WindowSize(DefaultWidth, DefaultHeight);
        WindowStartupWatch.InitWindow(size.Width, size.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window (the display refused it); --headless runs the game without one.");
            return false;
        }
        _windowOpen = true;
        SetWindowIcon(Path.Combine(Platform.ContentPath, IconFile));
        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        int reported = ReadDisplayRefreshRate();
        ApplyFrameRate();
        ReadWindowSize();
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; display reports {reported} Hz, taken as {Platform.DisplayRefreshRate} Hz");

        _fonts = new FontLibrary(Path.Combine(Platform.ContentPath, "fonts"));
        string sprites = Path.Combine(Platform.ContentPath, "sprites");
        _pictures = new SpriteTextures(sprites);
        _tiledPictures = new SpriteTextures(sprites, TextureWrap.Repeat);
        _icons = new IconTextures();
        _renderer = new WorldRenderer(_fonts, _pictures, _tiledPictures, _icons);
        _frame = new FrameDrawer(_renderer, new UiDrawer(_uiFonts, _fonts, _pictures, _icons));
        return true;
    }

    private static void SetWindowIcon(string file)
    {
        if (!File.Exists(file))
        {
            Log.Warning($"Window icon not found: {file}; the window keeps the system's default icon");
            return;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            Log.Warning($"Window icon {file} could not be read as a picture; the window keeps the system's default icon");
            return;
        }
        // The window takes 8-bit RGBA pictures only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>From now on the window follows the player's settings (fullscreen, its size, the frame rate shown).</summary>
    public void FollowSettings(PreferencesService settings) => _windowMode = new WindowMode(settings);

    /// <summary>Runs frames until the window closes, the frame limit is reached or <paramref name="stop"/> fires. Returns the exit status.</summary>
    public int Run(CancellationToken stop)
    {
        if (!_windowOpen) throw new InvalidOperationException("The window is not open.");
        var clock = Stopwatch.StartNew();
        double previous = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || stop.IsCancellationRequested)
            {
                ClosedEarly = true;
                // Closed early: the picture asked for is of the frame the player last saw.
                if (_options.ScreenshotPath != null && FramesRun > 0 && !DrawFrame(_options.ScreenshotPath)) return 1;
                return 0;
            }

            double now = clock.Elapsed.TotalSeconds;
            // Writing a PNG a frame takes longer than a frame, so captured frames step a steady 1/60 s as a fixed
            // step does: no moment of a fade is skipped.
            bool fixedFrame = _options.FixedStep || CapturesFrame(FramesRun + 1);
            float frameTime = fixedFrame ? DesktopOptions.HeadlessFrameTime
                : FramesRun == 0 ? FrameRate.FirstFrameTime(_frameRate, Platform.DisplayRefreshRate) : (float)(now - previous);
            previous = now;

            _windowMode?.Update(_world.Time.UnscaledTime);
            ReadWindowSize();
            ReadWindowState();
            var console = DebugConsole.Current;
            bool consoleOpen = console is { IsOpen: true };
            _keyboard.Poll(_world.Input, consoleOpen);
            if (consoleOpen) _consoleTyping.Poll(console!);
            _gamepad.Poll(_world.Gamepad);
            _pointers.Poll(_world.Input, _world.Time.UnscaledTime + frameTime);
            _options.Input?.Apply(_world);
            _monkey?.Apply(_world);
            // A fixed step waits for level files being read, as the headless loop does, so frame N is the same moment every time.
            if (fixedFrame) _world.SceneManager.WaitForReads(TestHost.DefaultReadWait);
            Stats?.BeginLogic();
            _world.Step(frameTime);
            Stats?.EndLogic();
            FramesRun++;

            bool lastFrame = _options.Frames is int limit && FramesRun >= limit;
            if (!DrawFrame(lastFrame ? _options.ScreenshotPath : FrameByFrameCapture())) return 1;
            ApplyFrameRate();
            if (lastFrame) return 0;
            if (AfterFrame != null && !AfterFrame()) return 0;
        }
    }

    /// <summary>Whether frame <paramref name="frame"/> is written when every frame from a given one on is asked for.</summary>
    private bool CapturesFrame(int frame) => _options.ScreenshotFrom is int first && frame >= first && _options.ScreenshotPath != null;

    /// <summary>Where this frame goes when it is captured frame by frame; null when it is not.</summary>
    private string? FrameByFrameCapture() =>
        CapturesFrame(FramesRun) ? DesktopOptions.NumberedScreenshot(_options.ScreenshotPath!, FramesRun) : null;

    private bool DrawFrame(string? capturePath)
    {
        Stats?.BeginDraw();
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        _frame!.Draw(_world, size);
        if (_windowMode?.ShowFrameRate == true) Raylib.DrawFPS(12, 12);
        bool captured = capturePath == null || FrameCapture.TrySave(capturePath);
        // Before the buffers swap: the wait for the display is no drawing.
        Stats?.EndDraw();
        Stats?.BeginPresent();
        Raylib.EndDrawing();
        Stats?.EndPresent();
        return captured;
    }

    private int ReadDisplayRefreshRate()
    {
        int reported = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Platform.DisplayRefreshRate = FrameRate.DisplayRate(reported);
        return reported;
    }

    private void ApplyFrameRate()
    {
        // Measuring frames means letting them run as fast as they can.
        int target = Stats != null ? 0 : FrameRate.Target(_world.Time.TargetFrameRate, Platform.DisplayRefreshRate);
        if (target == _frameRate) return;
        _frameRate = target;
        Raylib.SetTargetFPS(target);
    }

    private void ReadWindowSize() => _world.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private void ReadWindowState()
    {
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _world.SetApplicationPause(minimized);
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _hasFocus)
        {
            _hasFocus = focused;
            // The window may have moved to another display while it was away.
            if (focused) ReadDisplayRefreshRate();
            _world.SetApplicationFocus(focused);
        }
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _renderer?.Dispose();
        _icons?.Dispose();
        _tiledPictures?.Dispose();
        _pictures?.Dispose();
        _fonts?.Dispose();
        _frame = null;
        _renderer = null;
        _icons = null;
        _tiledPictures = null;
        _pictures = null;
        _fonts = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}

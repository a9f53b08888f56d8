using System.Diagnostics;
using System.Numerics;
using Lanelight.Desktop.Diagnostics;
using Lanelight.Desktop.Input;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// The game in a real window. Each frame: the window's size, focus and minimised state, the keyboard, the mouse
/// and touches go into the world; scripted keys are pressed; the world steps by the real time that passed; then
/// the world and the UI are drawn. The loop runs at the game's target frame rate, or the display's when the game
/// has not set one.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Lanelight";

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly KeyboardReader _keyboard = new();
    private readonly PointerReader _pointers = new();
    private FontLibrary? _fonts;
    private WorldRenderer? _renderer;
    private UiDrawer? _ui;
    private bool _windowOpen;
    private int _frameRate;
    private bool _hasFocus = true;
    private bool _minimized;

    public DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
        if (options.Stats) Stats = new StatsReporter(world);
        if (options.MonkeySeed is int seed) _monkey = new Monkey(seed);
    }

    /// <summary>The frame statistics of this run, when they were asked for.</summary>
    public StatsReporter? Stats { get; }

    private readonly Monkey? _monkey;

    public int FramesRun { get; private set; }

    /// <summary>Opens the window and reads the display; false (and logged) when no window can be opened.</summary>
    public bool TryOpen()
    {
        if (!DisplayProbe.CanOpenWindow(out string reason))
        {
            Log.Error($"Cannot open a window ({reason}); --headless runs the game without one.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Cannot open a window (the display refused it); --headless runs the game without one.");
            return false;
        }
        _windowOpen = true;
        // Escape belongs to the game (back, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        int reported = ReadDisplayRefreshRate();
        ApplyFrameRate();
        ReadWindowSize();
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; display reports {reported} Hz, taken as {Platform.DisplayRefreshRate} Hz");

        _fonts = new FontLibrary(Path.Combine(Platform.ContentPath, "fonts"));
        _renderer = new WorldRenderer(_fonts, Platform.ContentPath);
        _ui = new UiDrawer(_fonts);
        return true;
    }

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
                // Closed early: the picture asked for is of the frame the player last saw.
                if (_options.ScreenshotPath != null && FramesRun > 0 && !DrawFrame(_options.ScreenshotPath)) return 1;
                return 0;
            }

            double now = clock.Elapsed.TotalSeconds;
            float frameTime = FramesRun == 0 ? 1f / _frameRate : (float)(now - previous);
            previous = now;

            ReadWindowSize();
            ReadWindowState();
            _keyboard.Poll(_world.Input);
            _pointers.Poll(_world.Input, _world.Time.UnscaledTime + frameTime);
            _options.Input?.Apply(_world);
            _monkey?.Apply(_world);
            Stats?.BeginLogic();
            _world.Step(frameTime);
            Stats?.EndLogic();
            FramesRun++;

            bool lastFrame = _options.Frames is int limit && FramesRun >= limit;
            if (!DrawFrame(lastFrame ? _options.ScreenshotPath : null)) return 1;
            ApplyFrameRate();
            if (lastFrame) return 0;
        }
    }

    private bool DrawFrame(string? capturePath)
    {
        Stats?.BeginDraw();
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        _renderer!.Draw(_world, size);
        _ui!.Draw(_world, size);
        bool captured = capturePath == null || FrameCapture.TrySave(capturePath);
        // Before the buffers swap: the wait for the display is no drawing.
        Stats?.EndDraw();
        Raylib.EndDrawing();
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
        int target = FrameRate.Target(_world.Time.TargetFrameRate, Platform.DisplayRefreshRate);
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
        _renderer?.Dispose();
        _fonts?.Dispose();
        _renderer = null;
        _fonts = null;
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}

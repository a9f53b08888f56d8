using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;

namespace Lanelight.Desktop.Diagnostics;

/// <summary>
/// The game's --stats: measures every frame of a run with a <see cref="FrameStatsRecorder"/>, telling it which
/// frames stream a level part (the level loader has a part on its way before or after the step, or a part is still
/// being unloaded), and gives the one-line summary at the end. The loops call it around the step and the drawing.
/// </summary>
public sealed class StatsReporter
{
    private readonly World _world;
    private DynamicLevelLoader? _loader;
    private bool _started;
    private bool _streamingBefore;

    /// <param name="jit">Counts the methods compiled on the main thread after the warm-up (made on that thread).</param>
    /// <param name="processorTime">Time each frame's logic in the thread's processor time too (two system calls a frame).</param>
    public StatsReporter(World world, int warmUpFrames = FrameStatsRecorder.DefaultWarmUpFrames, JitWatch? jit = null,
        bool processorTime = false)
    {
        _world = world;
        Jit = jit;
        Recorder = new FrameStatsRecorder(warmUpFrames, jit, processorTime) { AtWarmUpEnd = WaitForCodeWarmUp };
    }

    // Headless, the warm-up's frames pass in a second or two; a player's menu gives the compiler far longer.
    private static readonly TimeSpan CodeWarmUpWait = TimeSpan.FromSeconds(60);

    private static void WaitForCodeWarmUp()
    {
        if (!Task.WaitAll([Game.GameStartup.CodeWarmUp, Hosting.GameRunner.HostCodeWarmUp], CodeWarmUpWait)) Log.Warning($"The code was still being compiled {CodeWarmUpWait.TotalSeconds:0} s into the run");
    }

    public JitWatch? Jit { get; }

    public FrameStatsRecorder Recorder { get; }

    /// <summary>Starts a frame and its logic: everything up to <see cref="EndLogic"/> is the world's step.</summary>
    public void BeginLogic()
    {
        if (!_started)
        {
            _started = true;
            Recorder.Start();
        }
        Recorder.BeginFrame();
        _streamingBefore = IsStreaming();
        Recorder.BeginLogic();
    }

    public void EndLogic() => Recorder.EndLogic(_world.Time.UnscaledDeltaTime, _streamingBefore || IsStreaming());

    public void BeginDraw() => Recorder.BeginDraw();

    public void EndDraw() => Recorder.EndDraw();

    public void BeginPresent() => Recorder.BeginPresent();

    public void EndPresent() => Recorder.EndPresent();

    /// <summary>Ends the run's measurement and returns its summary.</summary>
    public FrameStatsSummary Finish()
    {
        Recorder.Finish();
        var summary = Recorder.Summarize();
        if (summary.LogicCpuMaxFrame is int worst)
            Log.Info($"The worst logic frame in processor time was frame {worst} ({summary.LogicCpuMsMax:0.000} ms)");
        if (Jit != null && Jit.CompiledSince > 0)
            Log.Info($"Methods compiled on the main thread after the warm-up ({Jit.CompiledSince}): {string.Join(", ", Jit.NamesSince)}");
        Jit?.Dispose();
        return summary;
    }

    private bool IsStreaming()
    {
        if (_loader == null || _loader.IsDestroyed)
        {
            // The game manager, which carries the loader, is made in the first frame.
            var services = ServiceLocator.Current;
            if (services == null || !services.IsRegistered<GameManager>()) return false;
            _loader = services.Get<GameManager>().dynamicLevelLoader;
            if (_loader == null) return false;
        }
        return _loader.IsAddingLevelPart || _world.SceneManager.PendingUnloadCount > 0;
    }
}

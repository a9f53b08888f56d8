using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Startup;

/// <summary>Boots the real game into a fresh headless world, as a new process with its own data folder would.</summary>
internal sealed class TestGame : IDisposable
{
    private readonly string? _contentBefore;

    /// <param name="prepareDataFolder">Puts files (or worse) into the data folder before the game starts.</param>
    public TestGame(int seed = 1, string? contentPath = null, StartupOptions? options = null, Action<string>? prepareDataFolder = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "lanelight-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        prepareDataFolder?.Invoke(DataFolder);
        Platform.SetDataFolder(DataFolder);
        if (contentPath != null)
        {
            _contentBefore = Platform.ContentPath;
            Platform.ContentPath = contentPath;
        }
        GameManager.ResetProcessState();
        Log.AddSink(LogCapture);
        Host = new TestHost();
        try
        {
            GameStartup.Boot(Host.World, (options ?? new StartupOptions()) with { Seed = seed });
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public TestHost Host { get; }
    public World World => Host.World;
    public string DataFolder { get; }
    public CapturingLogSink LogCapture { get; } = new();
    public EventManager Events => ServiceLocator.Current!.Get<EventManager>();

    public void Dispose()
    {
        CodeWarmUpWait.UntilDone();
        // A save still in flight would fail on the deleted folder, in whichever test runs next.
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Log.RemoveSink(LogCapture);
        if (_contentBefore != null) Platform.ContentPath = _contentBefore;
        Platform.SetDataFolder(null);
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A copy of the shipped content folder that a test may break.</summary>
    public static string CopyOfContent()
    {
        var target = Path.Combine(Path.GetTempPath(), "lanelight-content-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(Platform.ContentPath, target);
        return target;
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

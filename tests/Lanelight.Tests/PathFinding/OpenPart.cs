/*
 * Opens one map in a world of its own and gives tests its circuits by name and its log lines by
 * level, until Dispose stops the capture.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.PathFinding;

/// <summary>A level-part fixture opened in a fresh headless world through the game's level-part builder, with the log captured.</summary>
internal sealed class OpenPart : IDisposable
{
    public OpenPart(string fixture)
    {
        // Added before the world is made, so that lines written while the part is built are
        // captured too.
        Log.AddSink(LogCapture);
        Host = new TestHost();
        LevelPartBuilder.Install(Host.World);
        Scene = Host.World.SceneManager.OpenScene(FixturePath(fixture))
                ?? throw new InvalidOperationException("the fixture " + fixture + " did not open");
    }

    /// <summary>
    /// Path.Combine drops the folders before an absolute name, so a map written elsewhere can be
    /// opened by its full path.
    /// </summary>
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "PathFinding", name);

    public TestHost Host { get; }
    public Scene Scene { get; }
    public CapturingLogSink LogCapture { get; } = new();

    public Circuit this[string name] =>
        Host.World.Find(name)?.GetComponent<Circuit>() ?? throw new InvalidOperationException("no circuit " + name);

    public IEnumerable<string> Lines(LogLevel level) =>
        LogCapture.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Log.RemoveSink(LogCapture);

    public static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/*
 * Boots the real game on a level file, overwrites that file while the run is going, and steps
 * frames until LevelFileWatcher has reacted. A playable version must replace the part and restart
 * the run on it; an unplayable one must leave the old part running and give the reason. SaveAgain
 * plays the role of the map editor, and PartOf finds the part before and after, since its
 * container's name may change.
 */
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Designer;
using Lanelight.Game.Track;
using Lanelight.Tests.RunFlow;

namespace Lanelight.Tests.Designer;

/// <summary>A part opened for play is reloaded when its file is saved again, headless, with the real game.</summary>
public class LevelFileWatcherTests
{
    private static string Shipped(string name) => Path.Combine(Platform.ContentPath, "levels", name + ".tmj");

    /// <summary>The part opened for play (whatever its container is called by now).</summary>
    private static GameObject PartOf(RunFlowGame game, string scene) =>
        game.World.SceneManager.GetSceneByName(scene)!.RootObjects.Single(r => r.GetComponentInChildren<Circuit>() != null);

    /// <summary>Saves the file again as the map editor does: a new file moved over the old one, with a later time.</summary>
    private static void SaveAgain(string path, string text)
    {
        // The text is written beside the target and then moved over it, so the watcher cannot read
        // a half-written file under the real name.
        File.WriteAllText(path + ".new", text);
        File.Move(path + ".new", path, overwrite: true);
        // Puts the time clearly ahead, so the save counts as newer even if it falls within the
        // same clock step as the previous write.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
    }

    [Fact]
    public void A_part_saved_again_replaces_the_old_one_and_the_run_starts_afresh_on_it_within_a_second()
    {
        // Disposal runs in reverse order of declaration, so the game that watches the file is gone
        // before this helper is disposed.
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        string path = files.Write("part90.tmj", File.ReadAllText(Shipped("part09")));
        using var game = new RunFlowGame(seed: 4, options: new StartupOptions { LevelFile = path });
        game.RunUntilTrackReady();
        game.RunFrames(60);
        var before = PartOf(game, "part90");
        int circuitsBefore = before.GetComponentsInChildren<Circuit>().Count();

        SaveAgain(path, File.ReadAllText(Shipped("part10")));
        // No frame has run since the save, so the count cannot already include the restart. The 60
        // frames allowed below are the second named in the test.
        int readyBefore = game.PostInitReady.Count;
        bool reloaded = game.Host.RunUntil(() => game.PostInitReady.Count > readyBefore, 60);

        Assert.True(reloaded, "the run did not start again within a second");
        Assert.Contains(game.Game.LogCapture.Entries, e => e.Message == LevelFileWatcher.ReloadedPrefix + path);
        Assert.True(before.IsDestroyed, "the old version is still there");
        var after = PartOf(game, "part90");
        Assert.NotEqual(circuitsBefore, 0);
        // Splitting gives one piece more than there are matches, so the length minus one is the
        // number of polylines in the file, each of which becomes a circuit: three matches give
        // four pieces and three circuits.
        Assert.Equal(File.ReadAllText(Shipped("part10")).Split("\"polyline\"").Length - 1, after.GetComponentsInChildren<Circuit>().Count());
        // The avatar runs on the new version.
        game.RunFrames(30);
        var follower = ServiceLocator.Current!.Get<Lanelight.Game.Player.PlayerController>().PlayerInstance.GetLineFollower()!;
        Assert.True(follower.circuit!.Transform.IsChildOf(after.Transform), "the avatar is not on the new version");
        Assert.DoesNotContain(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// One text is cut off and fails to parse; the other is valid JSON but lacks the layer a part
    /// needs, so both stages of loading are covered.
    /// </summary>
    [Theory]
    [InlineData("[1, 2", "not valid JSON")]
    [InlineData("{\"type\": \"map\", \"layers\": []}", "no \"Level\" layer")]
    public void A_version_that_cannot_be_played_keeps_the_old_part_running_and_says_why_on_screen(string text, string reason)
    {
        using var files = new Lanelight.Tests.Authoring.BakeTestFiles();
        string path = files.Write("part91.tmj", File.ReadAllText(Shipped("part09")));
        using var game = new RunFlowGame(seed: 4, options: new StartupOptions { LevelFile = path });
        game.RunUntilTrackReady();
        var before = PartOf(game, "part91");

        SaveAgain(path, text);
        game.RunFrames(60);

        var watcher = game.World.Find(LevelFileWatcher.ObjectName)!.GetComponent<LevelFileWatcher>()!;
        Assert.Contains(reason, watcher.Message);
        Assert.Contains(game.Game.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(LevelFileWatcher.CannotReloadPrefix + path) && e.Message.Contains(reason));
        Assert.False(before.IsDestroyed);
        Assert.Equal(0, watcher.Reloads);

        // A good save afterwards is taken and clears the message.
        SaveAgain(path, File.ReadAllText(Shipped("part09")));
        // The text equals the one first loaded, yet it counts as a reload: a new save is enough,
        // even without a difference from the part being played.
        game.RunFrames(60);
        Assert.Equal(1, watcher.Reloads);
        Assert.Equal("", watcher.Message);
    }
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lanelight.Desktop.Input;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;
using Lanelight.Game.Track;
using Lanelight.Tests.Engine;
using Lanelight.Tests.Startup;
using Lanelight.Tests.Track;

namespace Lanelight.Tests.Level;

/// <summary>
/// A restart or a new game tears the track down: its circuits, dots and collectables go to their pools as those of a
/// part unloaded behind the avatar do, and the new track is built from them. The shipped parts, streamed on their
/// own and in the real game.
/// </summary>
public partial class RestartPoolTests
{
    private static string ShippedScenes => Path.Combine(Platform.ContentPath, "scenes.json");

    /// <summary>The circuits and collectables of the level containers loaded now.</summary>
    private sealed record TrackObjects(List<Circuit> Circuits, List<PooledCollectable> Collectables)
    {
        public static TrackObjects Of(World world)
        {
            var track = new TrackObjects([], []);
            foreach (var scene in world.LoadedScenes)
                foreach (var root in scene.RootObjects)
                {
                    if (root.IsDestroyed || !IsContainer(root.Name)) continue;
                    track.Circuits.AddRange(root.GetComponentsInChildren<Circuit>(true));
                    track.Collectables.AddRange(root.GetComponentsInChildren<PooledCollectable>(true));
                }
            return track;
        }

        private static bool IsContainer(string name) =>
            name is LevelContainers.LEVEL_NAME or LevelContainers.NEXT_LEVEL_NAME or LevelContainers.CURRENT_LEVEL_NAME or
                LevelContainers.PREV_LEVEL_NAME or LevelContainers.INACTIVE_LEVEL_NAME;
    }

    /// <summary>Every circuit and collectable object a track has held so far.</summary>
    private sealed class ObjectsSeen
    {
        private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

        /// <summary>Takes note of the track's objects; how many circuits and collectables were new.</summary>
        public (int Circuits, int Collectables) Note(TrackObjects track) =>
            (track.Circuits.Count(c => seen.Add(c)), track.Collectables.Count(c => seen.Add(c.GameObject)));
    }


    /// <summary>A new run's track, asked for as the game manager asks for it.</summary>
    private static void Restart(StreamingRig rig)
    {
        rig.Loader.newGame();
        rig.Manager.newGame(showTutorial: false);
    }

    /// <summary>Asks for a new track in the next frame's Update and runs that frame to its end.</summary>
    private static void RestartInAFrame(StreamingRig rig)
    {
        var runner = rig.Loader.GetComponent<InNextUpdate>() ?? rig.Loader.GameObject.AddComponent<InNextUpdate>();
        runner.Action = () => Restart(rig);
        rig.Step();
        Assert.Null(runner.Action);
    }

    private static void RestartAndWait(StreamingRig rig)
    {
        int before = rig.InitReady;
        Restart(rig);
        Assert.True(rig.RunUntil(() => rig.InitReady > before), "the new track never became ready");
    }

    [Fact]
    public void A_restart_gives_the_old_track_to_the_pools_and_the_new_track_is_built_of_them()
    {
        using var rig = new StreamingRig(seed: 5, sceneList: ShippedScenes);
        var seen = new ObjectsSeen();
        RestartAndWait(rig);
        seen.Note(TrackObjects.Of(rig.World));
        for (int i = 0; i < 8; i++)
        {
            rig.AddPart();
            seen.Note(TrackObjects.Of(rig.World));
        }
        var old = TrackObjects.Of(rig.World);
        var circuits = CircuitPool.Of(rig.World);
        var collectables = rig.Factory.Pool;
        var templates = old.Collectables.Select(c => c.Template).Distinct().ToList();
        int circuitsKept = circuits.KeptCount;
        var collectablesKept = templates.ToDictionary(t => t, collectables.KeptCount);
        Assert.True(old.Circuits.Count > 10 && old.Collectables.Count > 10,
            $"{old.Circuits.Count} circuits and {old.Collectables.Count} collectables on the track: too few to tell");

        RestartInAFrame(rig);

        // At the end of the restart's frame nothing of the old track is left, and all of it waits in the pools.
        Assert.Empty(TrackObjects.Of(rig.World).Circuits);
        Assert.Equal(circuitsKept + old.Circuits.Count, circuits.KeptCount);
        foreach (var template in templates)
            Assert.Equal(collectablesKept[template] + old.Collectables.Count(c => c.Template == template), collectables.KeptCount(template));
        Assert.All(old.Circuits, c => Assert.False(c.IsDestroyed || c.GameObject.ActiveInHierarchy, c.Name + " is not kept switched off"));
        Assert.All(old.Collectables, c => Assert.False(c.IsDestroyed || c.GameObject.ActiveInHierarchy, c.Name + " is not kept switched off"));

        Assert.True(rig.RunUntil(() => rig.InitReady == 2), "the new track never became ready");
        var fresh = TrackObjects.Of(rig.World);
        Assert.True(fresh.Circuits.Count > 0 && fresh.Collectables.Count > 0);
        Assert.Equal((0, 0), seen.Note(fresh));
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The bytes a restart costs on the main thread, from the call until its two parts are ready: with the old track's
    /// objects in the pools, what is left is the loads' own bookkeeping, not a track's worth of objects.
    /// </summary>
    [Fact]
    public void A_restart_and_the_two_parts_of_its_track_allocate_a_few_kilobytes_not_a_new_track()
    {
        using var rig = new StreamingRig(seed: 5, sceneList: ShippedScenes);
        var allocated = new List<long>();
        for (int restart = 0; restart < 7; restart++)
        {
            rig.AddPart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            RestartAndWait(rig);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first tracks fill the pools; from then on, what a player's restarts cost. Each track built new took
        // 60 to 250 KB here.
        Assert.All(allocated.Skip(2), bytes => Assert.True(bytes < 32 * 1024, $"restarts allocated {string.Join(", ", allocated)} bytes"));
    }

    /// <summary>
    /// The real game played by a monkey through runs, crashes, the restart key and the menus, twice from one seed: once
    /// with every new track built of the objects of the one before, once with every part's objects made new. Frame for
    /// frame the avatar goes the same way and collects the same, and every part lies, looks and holds alike.
    /// </summary>
    [Fact]
    public void Runs_after_restarts_built_of_pooled_objects_play_frame_for_frame_as_runs_built_of_new_ones()
    {
        var pooled = PlayThroughRestarts(seed: 2, keepPartObjects: true);
        var made = PlayThroughRestarts(seed: 2, keepPartObjects: false);

        Assert.True(pooled.Runs >= 4, $"only {pooled.Runs} runs started: too few restarts to tell");
        Assert.True(pooled.KeptCircuitsOnNewTracks > 20, $"only {pooled.KeptCircuitsOnNewTracks} circuits of new tracks were kept ones");
        Assert.Equal(0, made.KeptCircuitsOnNewTracks);
        Assert.Equal(made.Runs, pooled.Runs);
        Assert.Equal(made.Trace.Count, pooled.Trace.Count);
        for (int i = 0; i < made.Trace.Count; i++) Assert.Equal(made.Trace[i], pooled.Trace[i]);
    }

    [GeneratedRegex(@"PlayCount=\d+")]
    private static partial Regex PlayCounts();

    private sealed record Played(List<string> Trace, int Runs, int KeptCircuitsOnNewTracks);

    /// <summary>
    /// A line a frame (where the avatar is, on which circuit of which part, the coins and gems collected) and each part
    /// as it is ready; and how many circuits of the tracks built after the first were objects a track had held before.
    /// </summary>
    private static Played PlayThroughRestarts(int seed, bool keepPartObjects)
    {
        using var game = new TestGame(seed);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        var world = game.World;
        var loader = ServiceLocator.Current!.Get<GameManager>().dynamicLevelLoader!;
        if (!keepPartObjects)
        {
            world.SceneManager.RemoveObjectKeeper(CircuitPool.Of(world));
            world.SceneManager.RemoveObjectKeeper(JointDotPool.Of(world));
            world.SceneManager.RemoveObjectKeeper(loader.GetComponent<CollectableFactory>()!.Pool);
        }
        var follower = world.Find("PlayerContainer")!.GetComponentInChildren<LineFollower>()!;
        var trace = new List<string>();
        var seen = new HashSet<Circuit>(ReferenceEqualityComparer.Instance);
        int runs = 0, coins = 0, gems = 0, kept = 0, tracks = 0;
        game.Events.StartListening(GameEvent.COIN_COLLECTED, () => coins++);
        game.Events.StartListening(GameEvent.GEM_COLLECTED, () => gems++);
        game.Events.StartListening(GameEvent.NEXT_LEVEL_PART_READY, () =>
        {
            // The first part of a new track has asked for the second, and become the current part, before this hears it.
            var part = loader.GetNextLevelContainer() ?? loader.GetCurrentLevelContainer()!;
            var text = new StringBuilder($"part ready: {part.Scene.Name}\n");
            CircuitPoolTests.Describe(part, text, "");
            // A collected coin's effect counts its plays for as long as the coin lives, and its look bursts on a play it
            // has not seen: the count stays as it is when the coin is laid again.
            trace.Add(PlayCounts().Replace(text.ToString(), "PlayCount=?"));
        });
        game.Events.StartListening(GameEvent.LEVEL_POST_INIT_READY, demo =>
        {
            if (!demo.Bool) runs++;
            bool rebuilt = tracks++ > 0;
            foreach (var part in new[] { loader.GetCurrentLevelContainer(), loader.GetNextLevelContainer() })
                foreach (var circuit in part?.GetComponentsInChildren<Circuit>(true) ?? [])
                    if (!seen.Add(circuit) && rebuilt) kept++;
        });

        var monkey = new Monkey(seed);
        for (int frame = 0; frame < 100 * 60; frame++)
        {
            monkey.Apply(world);
            game.Host.Step();
            var at = follower.Transform.Position;
            var circuit = follower.circuit;
            trace.Add(string.Create(CultureInfo.InvariantCulture,
                $"{frame}: ({at.X:F4}, {at.Y:F4}) on {circuit?.Name ?? "none"} of {circuit?.GameObject.Scene.Name ?? "none"}, {coins} coins, {gems} gems"));
        }
        Assert.DoesNotContain(game.LogCapture.Entries, e => e.Level >= LogLevel.Error);
        return new Played(trace, runs, kept);
    }
}

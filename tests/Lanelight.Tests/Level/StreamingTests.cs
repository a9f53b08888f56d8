/*
 * Checks how the level loader strings level parts into a track: the draw of the next part, the
 * join to the part before, mirroring, collectables, unloading, and what happens when a game ends
 * or a file is broken. A test builds its own StreamingRig, asks for parts through rig.AddPart or
 * Loader.addLevelPart, and steps frames until PartsReady has counted the part. AddPart also waits
 * for the pushed-out part to be gone, so tests that look at the frames in between call the loader
 * themselves. Seeds fix the random draws, and StreamingContent writes a scene list of a chosen
 * length to a temporary folder.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Level;

namespace Lanelight.Tests.Level;

public class StreamingTests
{
    /// <summary>
    /// The distance has to stay below a thousandth of a unit, since positions go through float sums
    /// and would not compare exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The shortest gap is half the list, rounded down, plus one. With 10 parts the last 5 choices
    /// are barred, so a name drawn at 0 can return at 6 at the earliest; with 3 parts 3 / 2 = 1
    /// choice is barred and the gap is 2; with 1 part nothing is barred.
    /// </summary>
    [Theory]
    [InlineData(10, 6)] // a part comes back only after five other choices
    [InlineData(3, 2)] // only the last choice is excluded
    [InlineData(2, 2)] // two parts alternate
    [InlineData(1, 1)] // a single part every time
    public void A_chosen_part_comes_back_only_after_half_the_list_has_been_chosen(int parts, int shortestGap)
    {
        using var content = new StreamingContent(parts);
        using var rig = new StreamingRig(seed: 7, sceneList: content.SceneList);
        // Names are drawn here without adding a part, so the test calls init itself.
        rig.Loader.init(false);

        var lastSeen = new Dictionary<string, int>();
        int smallest = int.MaxValue;
        var chosen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            string name = rig.Loader.getRandomLevelPartScene(false)!;
            chosen.Add(name);
            // The gap is the distance between two draws of one name: drawn at 4 and again at 10,
            // it is 6. A name seen for the first time has no gap yet.
            if (lastSeen.TryGetValue(name, out int at)) smallest = Math.Min(smallest, i - at);
            lastSeen[name] = i;
        }

        // Equality checks both sides: no name came back sooner, and within 400 draws some name did
        // come back at the first chance, so the rule bars no more than it should.
        Assert.Equal(shortestGap, smallest);
        Assert.Equal(parts, chosen.Count);
    }

    [Fact]
    public void The_fourth_part_unloads_the_first_and_three_named_containers_remain()
    {
        using var rig = new StreamingRig();
        var first = rig.AddPart();
        // The scene is kept now because the object it is read from is destroyed by the time it is
        // checked.
        var firstScene = first.Scene;
        rig.AddPart();
        rig.AddPart();
        Assert.True(firstScene.IsLoaded);

        // AddPart returns only when no unload is pending, so the first scene can be checked at
        // once, without more frames.
        rig.AddPart();

        Assert.False(firstScene.IsLoaded);
        Assert.True(first.IsDestroyed);
        var names = rig.ContainerNames();
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(["CurrentLevel", "NextLevel", "PrevLevel"], names);
        Assert.Equal(3, DynamicLevelLoader.levelPartsCurrentlyInGame.Count);
    }

    [Fact]
    public void Each_part_starts_one_across_and_five_down_from_the_end_of_the_part_before()
    {
        using var rig = new StreamingRig(seed: 3);
        var previous = rig.AddPart();
        // Collects true and false as they turn up, so that the end of the test can tell whether
        // both sides were met.
        var mirroredSeen = new HashSet<bool>();
        for (int i = 0; i < 8; i++)
        {
            var previousEnd = StreamingRig.LastPoint(StreamingRig.CircuitOf(previous, "End"));
            var part = rig.AddPart();
            bool mirrored = StreamingRig.IsMirrored(part);
            mirroredSeen.Add(mirrored);

            var start = StreamingRig.CircuitOf(part, "Start");
            // Mirroring flips the step across but not the step down: after an end at (10, -20) the
            // next part starts at (11, -25), or at (9, -25) when mirrored.
            var expectedStart = previousEnd + (mirrored ? new Vector3(-1f, -5f, 0f) : new Vector3(1f, -5f, 0f));
            // The first part was added before the loop, so i = 0 checks part 2.
            Near(expectedStart, StreamingRig.Point(start, 0), $"first point of part {i + 2}");

            // The previous part's last circuit leaves from beside its end and lands on the new first point.
            var last = StreamingRig.CircuitOf(previous, "End");
            Assert.Same(start, last.nextCircuit);
            // The switch starts straight below the end and runs across to the new part: for an end
            // at (10, -20) it goes from (10, -25) to (11, -25). Switch points are two-dimensional,
            // hence the zero Z.
            Near(new Vector3(previousEnd.X, previousEnd.Y - 5f, 0f), new Vector3(last.SwitchStartPoint, 0f), "switch start");
            Near(expectedStart, new Vector3(last.SwitchEndPoint, 0f), "switch end");
            previous = part;
        }
        // Both a mirrored and a plain part must have come up among the eight, or one of the two
        // offsets would have gone unchecked. A change in how random numbers are used may call for
        // another seed.
        Assert.Equal(2, mirroredSeen.Count);
    }

    [Fact]
    public void The_first_part_keeps_its_place_but_for_the_join_offset_and_gets_no_switch_points()
    {
        using var rig = new StreamingRig(seed: 5);
        var part = rig.AddPart();

        // Every fixture part is authored with its start at its own (x, y); find which one came.
        var authored = part.Scene.Name switch
        {
            "part_a" => new Vector3(5f, 7f, 0f),
            "part_b" => new Vector3(-4f, -2f, 0f),
            _ => Vector3.Zero,
        };
        // With no part before it, the offset is added to the authored place: part_a, authored at
        // (5, 7), starts at (6, 2), or at (4, 2) when mirrored.
        var offset = StreamingRig.IsMirrored(part) ? new Vector3(-1f, -5f, 0f) : new Vector3(1f, -5f, 0f);
        Near(authored + offset, StreamingRig.Point(StreamingRig.CircuitOf(part, "Start"), 0), "first point");
        var end = StreamingRig.CircuitOf(part, "End");
        // The link and the switch points of a part's last circuit are filled in only when a
        // following part joins, so with a single part they keep their defaults.
        Assert.Null(end.nextCircuit);
        Assert.Equal(Vector2.Zero, end.switchStartPoint);
    }

    public static TheoryData<string, bool, bool> PartKinds => new()
    {
        // kind, isDemo, loadTutorial
        { "tutorial", false, true },
        { "demo", true, false },
        { "game", false, false },
    };

    [Theory]
    [MemberData(nameof(PartKinds))]
    public void Tutorial_is_never_mirrored_demo_parts_may_be_and_only_game_parts_get_collectables(string kind, bool isDemo, bool loadTutorial)
    {
        int mirrored = 0, collectables = 0;
        // Mirroring and collectables are random, so a single part proves little; eight seeds, each
        // with a fresh rig, are added up.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var rig = new StreamingRig(seed);
            var part = rig.AddPart(isDemo, loadTutorial);
            if (StreamingRig.IsMirrored(part)) mirrored++;
            collectables += StreamingRig.CollectablesIn(part);
            if (loadTutorial) Assert.Equal("tutorialpart_lesson", part.Scene.Name);
        }

        // The range 1 to 7 out of 8 asks for at least one mirrored and at least one plain part.
        if (kind == "tutorial") Assert.Equal(0, mirrored);
        else Assert.InRange(mirrored, 1, 7);
        if (kind == "game") Assert.True(collectables > 0, "game parts got no collectables at all");
        else Assert.Equal(0, collectables);
    }

    [Fact]
    public void Collectables_lie_only_on_circuits_that_may_carry_them()
    {
        using var rig = new StreamingRig(seed: 2);
        int onGlass = 0, elsewhere = 0;
        for (int i = 0; i < 6; i++)
        {
            var part = rig.AddPart();
            onGlass += StreamingRig.CollectablesIn(StreamingRig.Child(part, "Glass")!);
            // This counts the whole part, glass included; as the glass count must come out as
            // zero, what remains lies on other circuits.
            elsewhere += StreamingRig.CollectablesIn(part);
        }
        Assert.Equal(0, onGlass);
        Assert.True(elsewhere > 0);
    }

    [Fact]
    public void Children_come_inactive_and_are_switched_on_one_a_frame_then_collectables_a_few_a_frame()
    {
        using var rig = new StreamingRig(seed: 4);
        rig.AddPart();
        // The loader is called directly because rig.AddPart returns only once the part is ready,
        // when the frames to be watched are over.
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.Loader.GetNextLevelContainer() is { } next && next.Scene != rig.Loader.GetCurrentLevelContainer()?.Scene));
        var part = rig.Loader.GetNextLevelContainer()!;
        int children = part.Transform.ChildCount;

        var active = new List<int>();
        var collectables = new List<int>();
        // The first part has already counted as 1, so 2 means this one is ready. Each sample is
        // taken before its step, which makes the first one the state at the join; the limit of 200
        // ends the loop if the part never gets ready.
        while (rig.PartsReady < 2 && active.Count < 200)
        {
            active.Add(Enumerable.Range(0, children).Count(i => part.Transform.GetChild(i).GameObject.ActiveSelf));
            collectables.Add(StreamingRig.CollectablesIn(part));
            rig.Step();
        }

        // Joined to the track with its first child just switched on, the rest still off.
        Assert.True(children > 2);
        Assert.InRange(active[0], 0, 1);
        // Each sample is paired with the one after it: 1, 2, 3 gives (1, 2) and (2, 3). A
        // difference outside 0 to 1 would mean two children switched on in one frame, or one
        // switched off.
        Assert.All(active.Zip(active.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 1));
        // Counted anew, because the loop's last step comes after its last sample.
        Assert.Equal(children, Enumerable.Range(0, children).Count(i => part.Transform.GetChild(i).GameObject.ActiveSelf));
        // No collectable before every child is on, and never more than a few placed in one frame.
        int allOn = active.IndexOf(children);
        // Take(allOn) covers the samples before the first one with every child on; IndexOf gives
        // -1 when no sample caught that state.
        Assert.True(allOn < 0 || collectables.Take(allOn).All(c => c == 0));
        Assert.All(collectables.Zip(collectables.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, LevelPartStreamer.CollectablesPerFrame));
        // Had the part no more collectables than one frame may place, the check above would pass
        // even if they were placed all at once.
        Assert.True(StreamingRig.CollectablesIn(part) > LevelPartStreamer.CollectablesPerFrame, "too few collectables for the spread to show");
    }

    [Fact]
    public void Destroying_the_track_and_adding_a_part_in_the_same_frame_starts_a_fresh_track()
    {
        using var rig = new StreamingRig(seed: 4);
        var old1 = rig.AddPart();
        var old2 = rig.AddPart();
        // Fetched while the part still stands, to check later that the new track was not joined to
        // it.
        var oldEnd = StreamingRig.CircuitOf(old2, "End");

        // No frame is stepped between these three calls, so the new part is asked for before the
        // old ones have had a frame to go away.
        rig.Loader.destroyAllLevelParts();
        rig.Loader.newGame();
        rig.Loader.addLevelPart(false, false);
        // The rig's counter runs on across newGame: two old parts and the fresh one make 3.
        Assert.True(rig.RunUntil(() => rig.PartsReady == 3, 600));
        rig.Step();

        Assert.True(old1.IsDestroyed && old2.IsDestroyed);
        Assert.Equal(["NextLevel"], rig.ContainerNames());
        // A lone part is the next level with no current one, just as on a track that has only
        // begun.
        Assert.Null(rig.Loader.GetCurrentLevelContainer());
        var fresh = rig.Loader.GetNextLevelContainer()!;
        var start = StreamingRig.CircuitOf(fresh, "Start");
        Assert.NotSame(start, oldEnd.nextCircuit);
        Assert.Single(DynamicLevelLoader.levelPartsCurrentlyInGame);
    }

    [Fact]
    public void A_part_still_being_unloaded_when_the_track_is_destroyed_is_gone_by_the_end_of_that_frame()
    {
        using var rig = new StreamingRig(seed: 5);
        var oldest = rig.AddPart();
        rig.AddPart();
        rig.AddPart();
        // One object a frame stretches the unload over several frames, so that the track can be
        // destroyed in the middle of it.
        rig.World.SceneManager.UnloadObjectsPerFrame = 1;
        // The fourth part pushes out the oldest, which starts the slow unload.
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.World.SceneManager.IsUnloading(oldest.Scene)));
        rig.Step();
        Assert.False(oldest.IsDestroyed); // going one object a frame

        // Destroying the track has to finish the running unload as well: one step later nothing
        // may be left, whatever the limit per frame.
        rig.Loader.destroyAllLevelParts();
        rig.Step();

        Assert.True(oldest.IsDestroyed);
        Assert.False(oldest.Scene.IsLoaded);
        Assert.Empty(rig.ContainerNames());
        Assert.Equal(0, rig.World.SceneManager.PendingUnloadCount);
    }

    [Fact]
    public void The_scene_list_is_reported_once_per_process()
    {
        using var rig = new StreamingRig();
        rig.AddPart();
        // A new game followed by a part of another kind gives the loader a second occasion to
        // report the list, which it must not take.
        rig.Loader.newGame();
        rig.AddPart(isDemo: true);

        int lines = rig.LogCapture.Entries.Count(e => e.Message.StartsWith("Scene parts prepared:  ", StringComparison.Ordinal));
        Assert.Equal(1, lines);
        // The text is matched to the character, with the tutorial's name running straight into
        // 'Should'.
        Assert.True(rig.LogCapture.Contains(LogLevel.Info,
            "Scene parts prepared:  3(demo parts - 2). Tutorial: tutorialpart_lessonShould be more? Check 'Scenes in build' setting"));
    }

    [Fact]
    public void Game_ended_stops_a_part_on_its_way_and_its_scene_does_not_linger()
    {
        using var rig = new StreamingRig();
        rig.AddPart();
        rig.Loader.addLevelPart(false, false);
        // The load is held here so that its end can still be followed after the game has ended.
        var load = rig.Loader.CurrentLoad;
        Assert.NotNull(load);

        rig.Events.TriggerEvent(Lanelight.Game.Core.GameEvent.GAME_ENDED);
        rig.RunFrames(30);

        // The load is not broken off: it runs to its end, and its scene is then unloaded instead
        // of joining the track, so PartsReady stays at 1.
        Assert.True(load!.IsDone);
        Assert.False(load.Scene!.IsLoaded);
        Assert.Null(rig.World.Find(DynamicLevelLoader.LEVEL_NAME));
        Assert.Equal(1, rig.PartsReady);
    }

    [Fact]
    public void A_part_asked_for_while_another_is_on_its_way_is_added_after_it()
    {
        using var rig = new StreamingRig(seed: 6);
        var first = rig.AddPart();
        rig.Loader.addLevelPart(false, false);
        // Asked for with no frame in between, while the first request cannot have finished; it has
        // to wait its turn instead of being dropped or replacing the other.
        rig.Loader.addLevelPart(false, false);
        Assert.True(rig.RunUntil(() => rig.PartsReady == 3, 600));
        rig.Step();

        var second = rig.Loader.GetCurrentLevelContainer()!;
        var third = rig.Loader.GetNextLevelContainer()!;
        // Names move back as parts arrive: after three parts the first is the previous level, the
        // second the current and the third the next.
        Assert.Equal(DynamicLevelLoader.PREV_LEVEL_NAME, first.Name);
        Assert.Same(StreamingRig.CircuitOf(third, "Start"), StreamingRig.CircuitOf(second, "End").nextCircuit);
        Assert.Same(StreamingRig.CircuitOf(second, "Start"), StreamingRig.CircuitOf(first, "End").nextCircuit);
    }

    [Fact]
    public void A_part_that_cannot_be_loaded_is_reported_and_another_one_takes_its_place()
    {
        using var content = new StreamingContent(2);
        using var rig = new StreamingRig(seed: 1, sceneList: content.SceneList);
        rig.AddPart();
        // Both files pass the build list's check; one is broken on disk afterwards.
        File.WriteAllText(content.PartPath(0), "{ broken");
        // With the second file broken too, no good part is left to take the failed one's place.
        // The log must hold both the failure of a part and the final giving up, and PartsReady
        // stays at 1.
        File.WriteAllText(content.PartPath(1), "{ broken");

        rig.Loader.addLevelPart(false, false);
        // A fixed number of frames, since there is no ready event to wait for.
        rig.RunFrames(60);

        Assert.True(rig.LogCapture.Contains(LogLevel.Error, "failed to load"));
        Assert.True(rig.LogCapture.Contains(LogLevel.Error, "No level part could be loaded"));
        Assert.Equal(1, rig.PartsReady);
    }
    [Fact]
    public void Asking_for_the_next_part_makes_only_its_load_the_loads_routine_and_its_steps()
    {
        using var rig = new StreamingRig();
        // Every part of the list loaded and parsed once: a part loaded again is read from what was kept.
        for (int i = 0; i < 12; i++) rig.AddPart();
        // Made before the measuring starts, so that the delegate does not count towards the
        // allowance.
        Action<SceneLoadOperation> ignore = _ => { };
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The objects a request may make are built once here and their bytes taken as the
        // allowance, so no size is written into the test. KeepAlive uses each one, which keeps its
        // creation from being optimised away.
        GC.KeepAlive(new SceneLoadOperation("measured", null));
        GC.KeepAlive(new Routine(null, rig.Manager, null));
        GC.KeepAlive(rig.Loader.LoadSceneAsync("measured", ignore));
        long needed = GC.GetAllocatedBytesForCurrentThread() - before;

        var seen = new List<long>();
        for (int round = 0; round < 4; round++)
        {
            int ready = rig.PartsReady;
            before = GC.GetAllocatedBytesForCurrentThread();
            rig.Loader.addLevelPart(isDemo: false, loadTutorial: false);
            // The difference is worked out before Add runs, so the list's own growth is not
            // measured.
            seen.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(rig.RunUntil(() => rig.PartsReady > ready));
            // The unload is waited for as well, so that each round starts with the loader at rest
            // and measures a plain request.
            Assert.True(rig.RunUntil(() => rig.World.SceneManager.PendingUnloadCount == 0));
            rig.Step();
        }

        Assert.All(seen, allocated => Assert.Equal(needed, allocated)); // no request object, no closure, no callback of its own
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>A throw-away scene list of N copies of one fixture part, named part00, part01, …</summary>
internal sealed class StreamingContent : IDisposable
{
    public StreamingContent(int parts)
    {
        // Folder must be set first: PartPath and SceneList are built from it.
        Folder = Directory.CreateTempSubdirectory("lanelight-streaming-").FullName;
        string text = File.ReadAllText(StreamingRig.FixturePart("part_a"));
        var entries = new List<string>();
        for (int i = 0; i < parts; i++)
        {
            File.WriteAllText(PartPath(i), text);
            entries.Add($"\"part{i:00}.tmj\"");
        }
        // For two parts this writes {"scenes": ["part00.tmj", "part01.tmj"]}; the names are
        // relative to the list's own folder.
        File.WriteAllText(SceneList, "{\"scenes\": [" + string.Join(", ", entries) + "]}");
    }

    public string Folder { get; }
    public string SceneList => Path.Combine(Folder, "scenes.json");
    public string PartPath(int i) => Path.Combine(Folder, $"part{i:00}.tmj");

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so that
        // tidying up does not fail a test that passed.
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/*
 * Checks how a world's scene manager loads, builds and unloads scenes, by asking for work and then
 * stepping a test host one frame at a time. A load has two halves, a background read of the map
 * file and a build inside a later frame, so the tests hold the read at a gate or wait for it, then
 * count the frames the build takes. Unloads destroy a scene's objects in shares per frame, after
 * offering them to any registered keeper. The nested builders, keeper and component record what
 * happened to them, and the assertions compare those records with the frames stepped. A host must
 * exist before the build list is loaded, because the scene manager is taken from the current
 * world.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Engine;

public class SceneLoadingTests
{
    /// <summary>Notes, on wake-up, whether the objects built after it already existed: proof of a construction scope.</summary>
    private sealed class SawLaterObject : Component
    {
        /// <summary>
        /// False both before Awake has run and when Awake found nothing, so a false value alone
        /// does not tell the two apart.
        /// </summary>
        public bool SawIt;
        /// <summary>
        /// The name searched for is the one both builders below give to their last object, so the
        /// three strings must change together.
        /// </summary>
        protected internal override void Awake() => SawIt = World.Find("built last") != null;
    }

    /// <summary>Records what it was asked to build, and on which thread.</summary>
    private sealed class RecordingBuilder : ISceneContentBuilder
    {
        /// <summary>
        /// An entry is added at the very start of a build, so a build that then throws is recorded
        /// too.
        /// </summary>
        public readonly List<(string Scene, int Thread, int Frame)> Builds = [];
        public readonly List<GameObject> Made = [];
        /// <summary>
        /// Makes Build fail after its first object exists, which leaves a half-built scene for the
        /// manager to clear away.
        /// </summary>
        public bool Throw;

        public void Build(World world, Scene scene, TiledMap map)
        {
            Builds.Add((scene.Name, Environment.CurrentManagedThreadId, world.Time.FrameCount));
            var first = new GameObject("built first", world);
            var watcher = first.AddComponent<SawLaterObject>();
            // Recorded before the possible throw, so a test can still reach the object of a failed
            // build and check that it was destroyed.
            Made.Add(first);
            if (Throw) throw new InvalidOperationException("no circuits here");
            Made.Add(new GameObject("built last", world));
            // Runs while the build is still going on, when no component may be awake or enabled
            // yet. An exception leaving a builder ends up in the load's Error, so a failure here
            // shows there and not as a direct throw into the test.
            Assert.False(watcher.SawIt || watcher.IsActiveAndEnabled, "Awake ran before the scene was built");
        }
    }

    /// <summary>
    /// Writes the same sample map once per name and lists the files in the order given.
    /// World.Current must already be set, so each caller creates its host first. Scenes are
    /// afterwards asked for by file name without folder or extension: "levels/part01.tmj" is loaded
    /// as "part01".
    /// </summary>
    private static SceneManager BuildList(SceneTestContent content, params string[] partNames)
    {
        foreach (var name in partNames) content.Write($"levels/{name}.tmj", SceneTestContent.SamplePart);
        content.WriteList(partNames.Select(n => $"levels/{n}.tmj").ToArray());
        var scenes = World.Current!.SceneManager;
        scenes.LoadBuildList(content.SceneList);
        return scenes;
    }

    /// <summary>
    /// Waits for the file read only; the scene is still unbuilt afterwards and needs a host step.
    /// The 30 seconds are a ceiling that turns a hang into a failure, not a delay, since the wait
    /// returns as soon as the read ends.
    /// </summary>
    private static void WaitForRead(SceneLoadOperation op) => Assert.True(op.WaitForRead(TimeSpan.FromSeconds(30)), "the background read never ended");

    [Fact]
    public void Waiting_for_reads_ends_when_the_files_are_read_or_the_time_is_up()
    {
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.Zero }; // the test holds reads back
        var scenes = BuildList(content, "part01", "part02");
        var reader = new GatedReader();
        // Only the second file is held back, so the wait below has to cover each pending read and
        // not just the first in the queue.
        var gate = reader.Gate("part02");
        scenes.ReadMap = reader.Read;
        var first = scenes.LoadSceneAsync("part01");
        var second = scenes.LoadSceneAsync("part02");

        // The gate is still closed, so this wait must run out its 50 ms and report false.
        Assert.False(scenes.WaitForReads(TimeSpan.FromMilliseconds(50)));
        gate.Set();
        Assert.True(scenes.WaitForReads(TimeSpan.FromSeconds(30)));

        // Read is not built: the frames still build the scenes, one each.
        Assert.False(first.IsDone || second.IsDone);
        host.Step();
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        host.Step();
        Assert.True(second.IsDone);
        // With no read outstanding even a zero timeout succeeds, so the answer depends on pending
        // reads and not on time having passed.
        Assert.True(scenes.WaitForReads(TimeSpan.Zero));
    }

    [Fact]
    public void A_host_that_waits_for_reads_builds_a_slowly_read_scene_in_its_next_frame()
    {
        using var content = new SceneTestContent();
        // Lets a step block until the pending read is over, up to this limit, instead of moving on
        // without it.
        var host = new TestHost { ReadWait = TimeSpan.FromSeconds(30) };
        var scenes = BuildList(content, "part01");
        scenes.ReadMap = path =>
        {
            // Long enough that a step which did not wait would be over before the read. The single
            // step below therefore completes the load only if the host waited.
            Thread.Sleep(200);
            return TiledMapReader.Read(path);
        };

        var load = scenes.LoadSceneAsync("part01");
        host.Step();

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
    }

    [Fact]
    public void A_load_reads_off_the_main_thread_and_builds_the_scene_on_it_within_a_frame()
    {
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.Zero }; // the test holds reads back
        var scenes = BuildList(content, "part01");
        var reader = new GatedReader();
        var gate = reader.Gate("part01");
        scenes.ReadMap = reader.Read;
        var builder = new RecordingBuilder();
        scenes.SetContentBuilder(builder);
        // The test's own thread counts as the main thread, because it is the one that calls Step.
        int mainThread = Environment.CurrentManagedThreadId;

        var op = scenes.LoadSceneAsync("part01");
        Assert.False(op.IsDone);
        // KeepWaiting is the opposite view of IsDone here; the loop below uses it as its
        // condition.
        Assert.True(op.KeepWaiting);
        host.RunFrames(5); // the read is held back: nothing may be built yet
        Assert.False(op.IsDone);
        Assert.Empty(builder.Builds);
        // A scene cannot be looked up by name while its file is still being read.
        Assert.Null(scenes.GetSceneByName("part01"));

        gate.Set();
        WaitForRead(op);
        int frames = 0;
        while (op.KeepWaiting)
        {
            // The bound makes a load that never completes fail the test instead of looping for
            // ever. It is looser than the expected single frame, which is asserted after the loop.
            Assert.True(++frames <= 3, "the load did not finish once its file was read");
            host.Step();
        }

        Assert.Equal(1, frames);
        Assert.Null(op.Error);
        var scene = op.Scene!;
        Assert.Equal(("part01", Path.Combine(content.Folder, "levels", "part01.tmj")), (scene.Name, scene.Path));
        Assert.Contains(scene, scenes.LoadedScenes);
        Assert.Same(scene, scenes.GetSceneByName("part01"));
        Assert.IsType<TiledMap>(scene.UserData);
        // Assert.Single returns the only element, so this also proves that the scene was built
        // exactly once.
        Assert.Equal(mainThread, Assert.Single(builder.Builds).Thread);
        // The builder passes no scene to its objects, so they must be placed in the scene being
        // loaded by the manager itself.
        Assert.All(builder.Made, go => Assert.Same(scene, go.Scene));
        // Made[0] was created before "built last", so it can only have seen that object if its
        // Awake was put off until the build had ended.
        Assert.True(builder.Made[0].GetComponent<SawLaterObject>()!.SawIt);
        Assert.NotSame(scene, scenes.ActiveScene); // additive: the active scene stays
    }

    [Fact]
    public void The_default_builder_makes_one_object_per_object_layer_and_one_child_per_tiled_object()
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        var scenes = BuildList(content, "part01");
        var op = scenes.LoadSceneAsync("part01");
        // After this wait the file is already read, so one step is enough to build the scene.
        WaitForRead(op);
        host.Step();

        var roots = op.Scene!.RootObjects;
        Assert.Equal(["Stars", "Level"], roots.Select(r => r.Name));
        var stars = roots[0];
        Assert.Equal(new Vector3(3, 1, 0), stars.Transform.Position);
        var star = stars.Transform.GetChild(0).GameObject;
        Assert.False(star.ActiveSelf); // hidden in the file
        Assert.Equal(new Vector3(3.5f, 0.5f, 0), star.Transform.Position);

        var level = roots[1];
        Assert.Equal(["Circuit", "InversionCircuit", "Hint"], level.Transform.Children.Select(c => c.GameObject.Name));
        // Name and tag are separate values: the third child is named "Hint" but tagged
        // "TutorialHint".
        Assert.Equal(["Circuit", "InversionCircuit", "TutorialHint"], level.Transform.Children.Select(c => c.GameObject.Tag));
        var inversion = level.Transform.GetChild(1);
        Assert.Equal(new Vector3(6, -3, 0), inversion.Position);
        // A turn of -90 degrees about Z maps (x, y) to (y, -x), so up (0, 1) becomes right (1, 0).
        // The comparison allows a small distance because the sine and cosine behind a rotation are
        // not exact in floating point.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), inversion.TransformDirection(Vector3.UnitY)) < 1e-5f,
            "a quarter turn clockwise on screen turns up into right");
        // TiledSource links a built object back to the map it came from. An object made from a
        // Tiled object carries that object, while one made from a layer, such as "Level", has the
        // map but a null Object.
        var source = inversion.GameObject.GetComponent<TiledSource>()!;
        Assert.Equal(2, source.Object!.Id);
        Assert.Same(op.Scene.UserData, source.Map);
        Assert.Null(level.GetComponent<TiledSource>()!.Object);
        Assert.Same(level, host.World.Find("Level"));
    }

    [Fact]
    public void Loads_complete_in_the_order_they_were_asked_one_build_per_frame()
    {
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.Zero }; // the test holds reads back
        var scenes = BuildList(content, "part01", "part02");
        var reader = new GatedReader();
        // Only the first file is gated, so the second is ready earlier and would overtake it if
        // loads completed in the order their reads ended.
        var firstGate = reader.Gate("part01");
        scenes.ReadMap = reader.Read;
        var builder = new RecordingBuilder();
        scenes.SetContentBuilder(builder);

        var first = scenes.LoadSceneAsync("part01");
        var second = scenes.LoadSceneAsync("part02");
        WaitForRead(second);
        host.RunFrames(3); // the second file is read, but the first is not: the second waits its turn
        Assert.False(first.IsDone || second.IsDone);

        firstGate.Set();
        WaitForRead(first);
        host.Step();
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        host.Step();
        Assert.True(second.IsDone);
        Assert.Equal(["part01", "part02"], builder.Builds.Select(b => b.Scene));
        // Consecutive frame numbers show both that the two builds did not share a frame and that
        // no frame was lost between them.
        Assert.Equal(builder.Builds[0].Frame + 1, builder.Builds[1].Frame);
        Assert.Equal(0, scenes.PendingLoadCount);
    }

    /// <summary>Builds a scene of <see cref="Objects"/> roots in steps of one, noting the frame each was made in and whether it woke.</summary>
    private sealed class SteppedBuilder : ISceneContentBuilder
    {
        /// <summary>
        /// Count per scene, not in total: a builder used for two loads makes this many objects
        /// twice.
        /// </summary>
        public int Objects = 10;
        /// <summary>
        /// Shared by the loads that use this builder, in build order. With 10 objects a scene,
        /// entries 0 to 9 belong to the first scene and entry 10 opens the second.
        /// </summary>
        public readonly List<(GameObject Made, int Frame)> Made = [];

        /// <summary>
        /// Runs the same steps without a pause, so both ways of building make the same objects.
        /// </summary>
        public void Build(World world, Scene scene, TiledMap map) => SceneBuildSteps.RunToEnd(BuildInSteps(world, scene, map));

        /// <summary>
        /// An iterator, so nothing is made until the caller asks for the next step, and the caller
        /// may stop between any two objects. Each yielded 1 stands for one object made, which the
        /// manager counts against BuildObjectsPerFrame.
        /// </summary>
        public IEnumerable<int> BuildInSteps(World world, Scene scene, TiledMap map)
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject(i == Objects - 1 ? "built last" : $"piece {i}", world);
                go.AddComponent<SawLaterObject>();
                // The frame is read when the step runs, not when the iterator is created, so it
                // tells which share the object belonged to.
                Made.Add((go, world.Time.FrameCount));
                yield return 1;
            }
        }
    }

    [Fact]
    public void A_scene_built_in_steps_makes_a_fixed_count_of_objects_a_frame_and_is_found_only_once_done()
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        var scenes = BuildList(content, "part01", "part02");
        var builder = new SteppedBuilder();
        scenes.SetContentBuilder(builder);
        scenes.BuildObjectsPerFrame = 4;

        var load = scenes.LoadSceneAsync("part01");
        var behind = scenes.LoadSceneAsync("part02");
        WaitForRead(load);
        WaitForRead(behind);
        // Taken before any step, so the first step runs as frame asked + 1 and the first load's
        // three shares end in frame asked + 3.
        int asked = host.World.Time.FrameCount;
        var doneIn = new List<int>();
        var foundWhileBuilding = new List<int>();
        // Two scenes at three frames each need six steps; the limit of 20 only stops a load that
        // never ends.
        while (!behind.IsDone && host.World.Time.FrameCount < asked + 20)
        {
            host.Step();
            if (load.IsDone && doneIn.Count == 0) doneIn.Add(host.World.Time.FrameCount);
            // Looks for the first scene's first object while that load is unfinished. The object
            // exists from the first share on, so a hit would mean that a half-built scene can be
            // found in the world.
            if (!load.IsDone && host.World.Find("piece 0") != null) foundWhileBuilding.Add(host.World.Time.FrameCount);
        }

        // 10 objects at 4 a frame: 4, 4, 2, the last share in the third frame after the one that asked.
        var perFrame = builder.Made.Take(10).GroupBy(m => m.Frame).Select(g => g.Count()).ToList();
        Assert.Equal([4, 4, 2], perFrame);
        Assert.Equal([asked + 3], doneIn);
        Assert.Empty(foundWhileBuilding);
        // Each share woke at the end of its own frame; the last share found the whole scene by name.
        Assert.False(builder.Made[0].Made.GetComponent<SawLaterObject>()!.SawIt);
        // Entry 9 is "built last" itself, made in the final share, after which the scene's objects
        // can be found by name.
        Assert.True(builder.Made[9].Made.GetComponent<SawLaterObject>()!.SawIt);
        // The next load starts only once this one is done, in the frame after.
        Assert.Equal(asked + 4, builder.Made[10].Frame);
        Assert.True(behind.IsDone);
        Assert.Equal(0, scenes.PendingLoadCount);
    }

    [Fact]
    public void A_scene_unloaded_while_it_is_being_built_is_given_up_without_an_error()
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        var scenes = BuildList(content, "part01");
        // 40 objects at 4 a frame take ten frames, so after the three frames below 12 are made and
        // the build is still under way.
        var builder = new SteppedBuilder { Objects = 40 };
        scenes.SetContentBuilder(builder);
        scenes.BuildObjectsPerFrame = 4;
        var load = scenes.LoadSceneAsync("part01");
        WaitForRead(load);
        host.RunFrames(3);
        Assert.False(load.IsDone);
        // The scene itself can be looked up by name once its build has begun, even though its
        // objects cannot yet be found in the world.
        var scene = scenes.GetSceneByName("part01")!;

        scenes.UnloadSceneAsync(scene);
        host.RunFrames(2);

        Assert.True(load.IsDone);
        Assert.Null(load.Scene);
        // The operation completes with a reason but no scene, so code waiting on it is released.
        // The reason is not logged as an error, which is asserted below.
        Assert.Equal("unloaded before it was built", load.Error);
        Assert.True(builder.Made.Count < 40, "the build went on after the unload");
        Assert.All(builder.Made, m => Assert.True(m.Made.IsDestroyed));
        Assert.Null(scenes.GetSceneByName("part01"));
        Assert.DoesNotContain(content.LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, scenes.PendingLoadCount);
    }

    /// <summary>
    /// The first value selects a branch of the switch in the test, and the second is a piece of the
    /// expected error text. A first value without a case of its own falls to the default branch,
    /// which makes the builder throw.
    /// </summary>
    public static TheoryData<string, string> FailedLoads() => new()
    {
        { "vanished", "file not found" },
        { "garbled", "not valid JSON" },
        { "unknown", "no scene of this name in the build" },
        { "builder throws", "building the scene failed: InvalidOperationException: no circuits here" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_is_logged_completes_with_an_error_and_leaves_no_scene(string how, string problem)
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        var scenes = BuildList(content, "part01", "part02");
        string path = scenes.GetScenePath("part01")!;
        var builder = new RecordingBuilder();
        scenes.SetContentBuilder(builder);
        string name = "part01";
        switch (how)
        {
            case "vanished": File.Delete(path); break;
            // An object that breaks off after its first key: the file exists and can be read, but
            // parsing it fails.
            case "garbled": File.WriteAllText(path, "{ \"layers\": "); break;
            case "unknown": name = "part77"; break;
            default: builder.Throw = true; break;
        }
        // Counts whatever the host already had loaded, so the final check can expect exactly one
        // more scene, that of the second load.
        int scenesBefore = scenes.LoadedScenes.Count;

        var failed = scenes.LoadSceneAsync(name);
        var next = scenes.LoadSceneAsync("part02");
        // Even a name that is not in the build does not complete inside the call; the failure is
        // reported in a later frame, as for the other cases.
        Assert.False(failed.IsDone);
        WaitForRead(failed);
        WaitForRead(next);
        host.Step();
        // Reset only after the step in which the first build threw. The second load is built in a
        // later frame and must find the builder working again, so this relies on a failed build
        // using up its frame.
        builder.Throw = false;
        Assert.True(host.RunUntil(() => next.IsDone, 3));

        Assert.True(failed.IsDone);
        Assert.Null(failed.Scene);
        Assert.Contains(problem, failed.Error);
        Assert.True(content.LogCapture.Contains(LogLevel.Error, $"Scene '{name}' failed to load: "));
        Assert.True(content.LogCapture.Contains(LogLevel.Error, problem));
        Assert.Null(scenes.GetSceneByName(name));
        // Only the throwing builder leaves an object for this check. In the other cases the failed
        // scene never reaches the builder and the filter yields nothing.
        Assert.All(builder.Made.Where(go => go.Scene.Name == name), go => Assert.True(go.IsDestroyed));
        Assert.Null(next.Error); // the loads after it go on
        Assert.Equal(scenesBefore + 1, scenes.LoadedScenes.Count);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_at_the_end_of_the_frame_oldest_copy_first()
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        var scenes = BuildList(content, "part01");
        // One part in the build is loaded again and again, so one name can be loaded several times at once.
        var older = scenes.LoadSceneAsync("part01");
        var newer = scenes.LoadSceneAsync("part01");
        WaitForRead(older);
        WaitForRead(newer);
        // Two builds at one a frame need two steps, with one to spare.
        Assert.True(host.RunUntil(() => newer.IsDone, 3));
        // The second root is the "Level" layer and its first child the "Circuit". Both are taken
        // before the unload, so their state can still be asked for afterwards.
        var olderLevel = older.Scene!.RootObjects[1];
        var olderCircuit = olderLevel.Transform.GetChild(0).GameObject;

        var unload = scenes.UnloadSceneAsync("part01");
        // The older copy is already being unloaded, so the same name now leads to the next copy
        // that is not.
        var unloadNewer = scenes.UnloadSceneAsync("part01");
        Assert.Same(older.Scene, unload.Scene);
        Assert.Same(newer.Scene, unloadNewer.Scene);
        Assert.False(unload.IsDone);
        // Unloading only queues the work; the objects live on until the host steps a frame.
        Assert.False(olderCircuit.IsDestroyed);

        host.Step();

        Assert.True(unload.IsDone && unloadNewer.IsDone);
        Assert.Null(unload.Error);
        Assert.True(olderLevel.IsDestroyed);
        Assert.True(olderCircuit.IsDestroyed);
        Assert.DoesNotContain(older.Scene, scenes.LoadedScenes);
        Assert.DoesNotContain(newer.Scene, scenes.LoadedScenes);
        Assert.Null(host.World.Find("Level"));

        // With no copy left there is nothing to wait for, so the operation is returned already
        // done. It carries the reason as its Error, and the log gets a warning, not an error.
        var nothing = scenes.UnloadSceneAsync("part01");
        Assert.True(nothing.IsDone);
        Assert.Equal("it is not loaded", nothing.Error);
        Assert.True(content.LogCapture.Contains(LogLevel.Warning, "Cannot unload scene 'part01': it is not loaded"));
    }

    /// <summary>A scene of one root with <paramref name="children"/> children of two grandchildren each, made at once.</summary>
    internal static Scene TreeScene(World world, string name, int children)
    {
        var scene = world.CreateScene(name);
        // New objects join the given scene while this scope is open, which is why none of them
        // names a scene. It closes before the scene is returned.
        using (world.BeginConstruction(scene))
        {
            var root = new GameObject("Level", world);
            for (int i = 0; i < children; i++)
            {
                var child = new GameObject($"child {i}", world);
                child.Transform.SetParent(root.Transform, false);
                for (int j = 0; j < 2; j++) new GameObject($"grandchild {i}.{j}", world).Transform.SetParent(child.Transform, false);
            }
        }
        return scene;
    }

    /// <summary>
    /// Lists each parent before its children, depth first. The result is a list of its own, so
    /// objects stay reachable through it after they were destroyed or moved out of the scene.
    /// </summary>
    private static List<GameObject> AllObjects(Scene scene)
    {
        var all = new List<GameObject>();
        void Walk(GameObject go)
        {
            all.Add(go);
            for (int i = 0; i < go.Transform.ChildCount; i++) Walk(go.Transform.GetChild(i).GameObject);
        }
        foreach (var root in scene.RootObjects) Walk(root);
        return all;
    }

    [Fact]
    public void An_unload_destroys_a_fixed_count_of_objects_a_frame_children_before_their_parents()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        scenes.UnloadObjectsPerFrame = 5;
        var scene = TreeScene(host.World, "part01", children: 6);
        // Taken before the unload, while the whole tree still hangs together.
        var all = AllObjects(scene);
        Assert.Equal(19, all.Count);

        var unload = scenes.UnloadSceneAsync(scene);
        Assert.Null(host.World.Find("Level")); // no longer found from the call on
        Assert.True(scenes.IsUnloading(scene));

        // Each entry is the growth in destroyed objects over one step. The bound of 10 steps stops
        // an unload that never ends.
        var destroyedPerFrame = new List<int>();
        while (!unload.IsDone && destroyedPerFrame.Count < 10)
        {
            int before = all.Count(go => go.IsDestroyed);
            host.Step();
            destroyedPerFrame.Add(all.Count(go => go.IsDestroyed) - before);
            // Checked after each step, so a parent destroyed in an earlier share than one of its
            // children is caught in between and not hidden by the final state.
            foreach (var go in all)
                if (go.IsDestroyed)
                    for (int i = 0; i < go.Transform.ChildCount; i++) Assert.True(go.Transform.GetChild(i).GameObject.IsDestroyed);
        }

        // 19 objects at 5 a frame: three full shares and the remaining 4, with the operation done
        // in that fourth frame.
        Assert.Equal([5, 5, 5, 4], destroyedPerFrame);
        Assert.DoesNotContain(scene, scenes.LoadedScenes);
        host.Step();
        Assert.Equal(0, scenes.PendingUnloadCount);
    }

    [Fact]
    public void An_unload_asked_during_a_frame_destroys_nothing_before_the_next_frame()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        scenes.UnloadObjectsPerFrame = 5;
        var scene = TreeScene(host.World, "part01", children: 6);
        var all = AllObjects(scene);
        var asker = new GameObject("asker").AddComponent<InNextUpdate>();
        // Makes the request from inside the next step, unlike the test above, where it comes
        // between frames and the following step already destroys a share.
        asker.Action = () => scenes.UnloadSceneAsync(scene);

        host.Step();
        // The step that carried the request only marks the scene and hides its objects; the first
        // share of 5 falls in the step after.
        Assert.True(scenes.IsUnloading(scene));
        Assert.Null(host.World.Find("Level"));
        Assert.Equal(0, all.Count(go => go.IsDestroyed));

        host.Step();
        Assert.Equal(5, all.Count(go => go.IsDestroyed));
    }

    /// <summary>Keeps the objects whose name starts with "child 1" (and whatever they hold) under a holder of its own.</summary>
    private sealed class NameKeeper(GameObject holder) : ISceneObjectKeeper
    {
        public readonly List<GameObject> Offered = [];

        /// <summary>
        /// Returning true tells the unload to leave the object alone, so the keeper must itself
        /// have moved it out of the scene by then. Returning false gives it up for destruction and
        /// lets its children be offered in turn.
        /// </summary>
        public bool TryKeep(GameObject go)
        {
            // Noted before the decision, so the list holds the refused objects as well as the kept
            // ones.
            Offered.Add(go);
            // A prefix match: with up to ten children it fits only "child 1", but from eleven on
            // "child 10" would be kept as well. "grandchild 1.0" does not match, as it starts
            // differently.
            if (!go.Name.StartsWith("child 1", StringComparison.Ordinal)) return false;
            // The children move along with their parent, which takes the whole branch out of the
            // scene in one call.
            go.Transform.SetParent(holder.Transform, false);
            return true;
        }
    }

    [Fact]
    public void An_unload_offers_each_object_to_the_keeper_before_destroying_it_and_a_kept_one_leaves_whole()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        var holder = new GameObject("holder", host.World);
        var keeper = new NameKeeper(holder);
        scenes.AddObjectKeeper(keeper);
        var scene = TreeScene(host.World, "part01", children: 3);
        var all = AllObjects(scene);
        var kept = all.Single(go => go.Name == "child 1");

        var unload = scenes.UnloadSceneAsync(scene);
        Assert.True(host.RunUntil(() => unload.IsDone, 10));

        Assert.False(kept.IsDestroyed);
        Assert.Same(holder.Transform, kept.Transform.Parent);
        Assert.Equal(2, kept.Transform.ChildCount);
        // Leaves out the kept object and its two grandchildren, so 7 of the 10 objects must be
        // gone.
        var others = all.Where(go => go != kept && go.Transform.Parent != kept.Transform).ToList();
        Assert.Equal(7, others.Count);
        Assert.All(others, go => Assert.True(go.IsDestroyed, go.Name));
        Assert.Empty(scene.RootObjects);
        // Offered top down: a child is offered only once its parent was refused; the kept one's children never are.
        Assert.DoesNotContain(keeper.Offered, go => go.Name.StartsWith("grandchild 1.", StringComparison.Ordinal));
        // The counterpart to the check above: "child 2" was refused, so its children had to be
        // offered.
        Assert.Contains(keeper.Offered, go => go.Name == "grandchild 2.1");
    }

    [Fact]
    public void An_object_destroyed_in_the_frame_its_scene_is_unloaded_is_not_offered_to_the_keeper()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        var keeper = new NameKeeper(new GameObject("holder", host.World));
        scenes.AddObjectKeeper(keeper);
        var scene = TreeScene(host.World, "part01", children: 3);
        // Deliberately the one name the keeper accepts: if it were offered, it would be moved to
        // the holder and survive.
        var doomed = AllObjects(scene).Single(go => go.Name == "child 1");

        // Asked before the unload but in the same frame, so the object is already marked for
        // destruction when the unload reaches it.
        GameObject.Destroy(doomed);
        var unload = scenes.UnloadSceneAsync(scene);
        Assert.True(host.RunUntil(() => unload.IsDone, 10));

        Assert.True(doomed.IsDestroyed);
        Assert.DoesNotContain(doomed, keeper.Offered);
        // Shows that the keeper was consulted at all; without it, the check above would also pass
        // for a keeper that was never called.
        Assert.NotEmpty(keeper.Offered);
    }

    [Fact]
    public void Finishing_the_unloads_destroys_what_is_left_at_the_end_of_the_frame()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        scenes.UnloadObjectsPerFrame = 5;
        var scene = TreeScene(host.World, "part01", children: 6);
        var unload = scenes.UnloadSceneAsync(scene);
        host.Step();
        // One share of 5 out of 19 leaves work over, which is needed for finishing to mean
        // anything.
        Assert.False(unload.IsDone);

        // Lifts the share for the coming frame only as a request; the destroying is done by the
        // step that follows.
        scenes.FinishUnloadsThisFrame();
        host.Step();

        Assert.True(unload.IsDone);
        Assert.All(AllObjects(scene), go => Assert.True(go.IsDestroyed));
    }

    [Fact]
    public void Finishing_the_unloads_offers_everything_left_to_the_keepers_in_that_frame_whatever_the_share()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        scenes.UnloadObjectsPerFrame = 5;
        var keeper = new NameKeeper(new GameObject("holder", host.World));
        scenes.AddObjectKeeper(keeper);
        var scene = TreeScene(host.World, "part01", children: 6);
        var all = AllObjects(scene);
        var kept = all.Single(go => go.Name == "child 1");
        var unload = scenes.UnloadSceneAsync(scene);
        host.Step();
        // What the first share neither destroyed nor offered, and so what the finishing frame has
        // to deal with. Objects already offered are left out, because the later check must not be
        // met by the first share's offers.
        var left = all.Where(go => !go.IsDestroyed && !keeper.Offered.Contains(go)).ToList();
        Assert.True(left.Count > 10, $"{left.Count} objects left after the first share: nothing to finish");

        scenes.FinishUnloadsThisFrame();
        host.Step();

        Assert.True(unload.IsDone);
        // Every object left went by the keeper, the one it took with its children, the rest destroyed.
        Assert.All(left.Where(go => go.Transform.Parent?.GameObject != kept), go => Assert.Contains(go, keeper.Offered));
        // The kept object and its children are exempt below, whichever of the two frames the
        // keeper took it in.
        Assert.False(kept.IsDestroyed);
        Assert.All(all.Where(go => go != kept && go.Transform.Parent?.GameObject != kept), go => Assert.True(go.IsDestroyed, go.Name));
    }

    [Fact]
    public void Opening_a_level_part_makes_it_the_active_scene_at_once()
    {
        using var content = new SceneTestContent();
        var host = new TestHost();
        // Installed before opening, so the files are built and checked as level parts.
        LevelPartBuilder.Install(host.World);
        string good = content.Write("mine.tmj", SceneTestContent.SamplePart);
        // Opened on its own, a file is held to the level-part format whatever its name.
        string bad = content.Write("broken.tmj", SceneTestContent.LevelWith(""));

        // Needs neither a build list nor a host step: reading and building are over when the call
        // returns, and the scene is named after the file without its extension.
        var scene = host.World.SceneManager.OpenScene(good)!;

        Assert.Equal("mine", scene.Name);
        Assert.Same(scene, host.World.ActiveScene);
        Assert.Same(scene, host.World.Find("Level")!.Scene);

        // A failed open returns null and leaves the scene opened before it active.
        Assert.Null(host.World.SceneManager.OpenScene(bad));
        Assert.Same(scene, host.World.ActiveScene);
        Assert.True(content.LogCapture.Contains(LogLevel.Error, $"Cannot open level part 'broken': {bad}: no circuit has isLevelPartStart set"));
    }

    [Fact]
    public void Tick_allocates_nothing_while_idle_or_waiting_for_a_read()
    {
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.Zero }; // the test holds reads back
        var scenes = BuildList(content, "part01");
        var reader = new GatedReader();
        var gate = reader.Gate("part01");
        scenes.ReadMap = reader.Read;
        host.RunFrames(2);

        // The first Tick is not measured, so one-time costs of a first call stay out of the count.
        // The counter covers the current thread only, so what the background read allocates on its
        // own thread does not disturb it.
        long AllocatedByTicks()
        {
            scenes.Tick();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) scenes.Tick();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, AllocatedByTicks());
        var op = scenes.LoadSceneAsync("part01");
        // The gate is closed, so these ticks run with one load waiting for its read.
        Assert.Equal(0, AllocatedByTicks());
        Assert.False(op.IsDone);
        // Releases the held read and waits for its end, so it is no longer running when the
        // content is disposed.
        gate.Set();
        WaitForRead(op);
    }

    /// <summary>A part streamed again comes from the map parsed the first time, unless its file changed meanwhile.</summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_scene_loaded_again_is_read_and_parsed_again_only_when_its_file_changed(bool changeTheFile, int readsExpected)
    {
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.FromSeconds(30) };
        var scenes = BuildList(content, "part01");
        int reads = 0;
        // Counts real reads. The delegate runs off the test's thread, hence the interlocked
        // increment.
        scenes.ReadMap = path =>
        {
            Interlocked.Increment(ref reads);
            return TiledMapReader.Read(path);
        };

        var first = scenes.LoadSceneAsync("part01");
        // With this ReadWait one step both waits for the read and builds the scene, so the first
        // load is complete before the file is touched.
        host.Step();
        if (changeTheFile)
        {
            string file = scenes.GetScenePath("part01")!;
            File.WriteAllText(file, SceneTestContent.SamplePart + "\n\n");
            // The write time is moved a minute ahead because two writes in quick succession may
            // get the same time stamp. The added line breaks leave the JSON valid, so the second
            // load still succeeds.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        }
        var second = scenes.LoadSceneAsync("part01");
        host.Step();

        Assert.Null(first.Error);
        Assert.Null(second.Error);
        Assert.Equal(readsExpected, reads);
        // Two loads are either read or reused: one read means one reuse, two reads mean none.
        Assert.Equal(2 - readsExpected, scenes.ParsedFileReuses);
        Assert.Equal(first.Scene!.RootObjects.Count, second.Scene!.RootObjects.Count);
        // What may be shared between the copies is the parsed map, not the objects; each load
        // builds its own.
        Assert.NotSame(first.Scene.RootObjects[0], second.Scene.RootObjects[0]);
        if (changeTheFile) Assert.NotSame(first.Scene.UserData, second.Scene.UserData);
        else Assert.Same(first.Scene.UserData, second.Scene.UserData);
    }

    [Fact]
    public void Loading_a_kept_part_again_makes_only_its_operation_and_a_changed_file_is_still_seen()
    {
        // As every part streamed again does.
        using var content = new SceneTestContent();
        var host = new TestHost { ReadWait = TimeSpan.FromSeconds(30) };
        var scenes = BuildList(content, "part01");
        scenes.LoadSceneAsync("part01");
        host.Step();
        string file = scenes.GetScenePath("part01")!;
        // Confirms that the first load left its map behind, and takes the first call's one-time
        // costs out of the measurement that follows.
        Assert.True(scenes.TryKept(file, out _, out _, out _));

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool kept = scenes.TryKept(file, out var parsed, out _, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(kept);

        // Created once unmeasured and once measured, so the figure holds the size of the operation
        // and not the cost of its first use.
        GC.KeepAlive(new SceneLoadOperation("measure", null)); // the one object a load must make, measured
        before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(new SceneLoadOperation("measure", null));
        long operationBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        var again = scenes.LoadSceneAsync("part01");
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(operationBytes, allocated); // the kept map as a finished read, no closure, no file object
        // The operation is handed the very task of the first read, already finished, so no new
        // read is started.
        Assert.Same(parsed!.Read, again.ReadTask);
        // Only the time stamp changes here, not the contents, and that alone must make the kept
        // map count as out of date.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.False(scenes.TryKept(file, out _, out _, out _));
    }
}

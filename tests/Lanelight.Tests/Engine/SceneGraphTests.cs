/*
 * Checks the life of game objects and components: hook order, activation, destruction, transforms,
 * lookup by name and moves between scenes. A test makes a TestHost first, builds objects, changes
 * them and steps the host where the effect is due only with a frame. Recorder, Marked and Thrower
 * are components whose hooks leave a trace or throw, so the tests can compare what ran with what
 * should have run. Recorder.Shared and the lists in Marked are static, so the tests using them
 * have to clear or reset them.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class SceneGraphTests
{
    /// <summary>
    /// Notes its hooks in its own list and, while Shared is set, also in a list common to all
    /// recorders, which shows the order between objects.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Null except while a test compares several objects; that test must set it back to null,
        /// because it outlives the test.
        /// </summary>
        public static List<string>? Shared;

        private void Note(string hook)
        {
            Calls.Add(hook);
            Shared?.Add($"{Name}.{hook}");
        }

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_engine_order_over_a_life()
    {
        // With frames of 0.02 s, each Step in this test brings exactly one FixedUpdate, so the
        // hook lists can be compared whole.
        var host = new TestHost(0.02f);
        var go = new GameObject("a");
        var rec = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], rec.Calls);

        rec.Calls.Clear();
        // Destroying is deferred: the object still gets all hooks of the next frame, and OnDisable
        // and OnDestroy follow after LateUpdate.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], rec.Calls);
        Assert.True(go.IsDestroyed);

        rec.Calls.Clear();
        host.Step();
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_wakes_late_components()
    {
        var host = new TestHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // Added under an inactive parent, the component gets no Awake until the hierarchy is first
        // switched on.
        var rec = child.AddComponent<Recorder>();
        Assert.Empty(rec.Calls); // sleeping objects do not wake their components

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);
        host.Step();
        parent.SetActive(false);
        // The child is off only through its parent; its own switch is untouched, which is why
        // reactivating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("OnDisable", rec.Calls[^1]);

        rec.Calls.Clear();
        host.Step();
        Assert.Empty(rec.Calls);
        parent.SetActive(true);
        Assert.Equal(["OnEnable"], rec.Calls); // Awake and Start run once only
        host.Step();
        Assert.DoesNotContain("Start", rec.Calls);
    }

    [Fact]
    public void Construction_scope_wakes_components_after_the_whole_object_exists()
    {
        var host = new TestHost();
        Recorder.Shared = [];
        try
        {
            // Inside the scope hooks are held back, so a component woken at its end can already
            // find the children and components added after it.
            using (host.World.BeginConstruction())
            {
                var root = new GameObject("root");
                root.AddComponent<Recorder>();
                var kid = new GameObject("kid");
                kid.Transform.SetParent(root.Transform);
                kid.AddComponent<Recorder>();
                Assert.Empty(Recorder.Shared);
            }
            // Waking goes object by object, parent first, with OnEnable straight after Awake; it
            // is not all Awakes first and then all OnEnables.
            Assert.Equal(["root.Awake", "root.OnEnable", "kid.Awake", "kid.OnEnable"], Recorder.Shared);
        }
        finally
        {
            Recorder.Shared = null;
        }
    }

    [Fact]
    public void Disabled_component_gets_no_frame_hooks_and_start_waits_for_enable()
    {
        var host = new TestHost(0.02f);
        var rec = new GameObject("a").AddComponent<Recorder>();
        // Switched off before its first frame: OnDisable runs at once, and Start stays pending
        // over the three frames until the component is enabled again.
        rec.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], rec.Calls);
        rec.Enabled = true;
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], rec.Calls);
    }

    /// <summary>Notes its object's name at each Update and LateUpdate; a renderer, so it also stands in the draw list.</summary>
    private sealed class Marked : Renderer
    {
        /// <summary>
        /// Static, so that the 300 components write into one list whose order is the order of the
        /// walk; cleared before each step.
        /// </summary>
        public static readonly List<string> Updates = [];
        public static readonly List<string> LateUpdates = [];
        protected internal override void Update() => Updates.Add(Name);
        protected internal override void LateUpdate() => LateUpdates.Add(Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(150)]
    [InlineData(299)]
    public void Components_switched_off_and_on_in_any_number_keep_their_update_and_draw_order(int perRound)
    {
        var host = new TestHost(0.02f);
        // Seeded with the row's number, so a row repeats the same choices on each run and a
        // failure can be reproduced.
        var random = new Random(perRound);
        var all = new List<Marked>();
        for (int i = 0; i < 300; i++) all.Add(new GameObject("m" + i).AddComponent<Marked>());
        // Live ones in the order they were switched on: the order every walk must keep.
        var expected = new List<Marked>(all);
        for (int round = 0; round < 12; round++)
        {
            for (int k = 0; k < perRound; k++)
            {
                var m = all[random.Next(all.Count)];
                // A component can be switched off in two ways, by itself or through its object.
                // Removing one that is already off changes nothing in the expected list.
                switch (random.Next(3))
                {
                    case 0: m.Enabled = false; expected.Remove(m); break;
                    case 1: m.GameObject.SetActive(false); expected.Remove(m); break;
                    default:
                        // One that is already live keeps its place. Otherwise both switches are
                        // set, since either may be off, and it goes to the end: from m0, m1, m2,
                        // switching m0 off and on gives m1, m2, m0.
                        if (m.IsActiveAndEnabled) break;
                        m.Enabled = true;
                        m.GameObject.SetActive(true);
                        expected.Add(m);
                        break;
                }
            }
            if (round == 6)
            {
                // Takes one from the middle of the live ones and drops it from both lists, so that
                // later rounds do not pick a destroyed object.
                var doomed = expected[expected.Count / 2];
                GameObject.DestroyImmediate(doomed.GameObject);
                expected.Remove(doomed);
                all.Remove(doomed);
            }
            Marked.Updates.Clear();
            Marked.LateUpdates.Clear();
            host.Step();

            var names = expected.Select(m => m.Name).ToList();
            Assert.Equal(names, Marked.Updates);
            Assert.Equal(names, Marked.LateUpdates);
            // The draw list must follow the same order as the two update walks, with other
            // renderers filtered out.
            Assert.Equal(names, host.World.Renderers.OfType<Marked>().Select(m => m.Name).ToList());
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var host = new TestHost();
            // Created before the recorder, so that an exception ending the walk would also keep
            // the recorder from its Update.
            new GameObject("bad").AddComponent<Thrower>();
            var rec = new GameObject("good").AddComponent<Recorder>();
            host.Step();
            Assert.Contains("Update", rec.Calls);
            Assert.True(sink.Contains(LogLevel.Error, "Thrower.Update"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Transform_converts_between_local_and_world_through_parents()
    {
        // Objects are created without naming a world, so a host is made first, although nothing
        // here uses it afterwards.
        _ = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        // With false the child keeps its local values and takes its world pose from the new
        // parent.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // moved by (10, 5, 0), giving (10, 7, 0). Right stays of length one in spite of the scale.
        AssertClose(new Vector3(10, 7, 0), child.Transform.Position);
        AssertClose(new Vector3(0, 1, 0), child.Transform.Right);
        AssertClose(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        // Keeping the world pose without a parent means that the child's own scale takes over the
        // 2 it used to inherit.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 7, 0), child.Transform.Position);
        AssertClose(new Vector3(2, 2, 2), child.Transform.LocalScale);

        parent.Transform.LocalScale = new Vector3(-1, 1, 1); // a mirrored container flips its children's x
        child.Transform.SetParent(parent.Transform, false);
        parent.Transform.EulerAngles = Vector3.Zero;
        child.Transform.LocalPosition = new Vector3(3, 1, 0);
        // The scale turns (3, 1, 0) into (-3, 1, 0), and the parent at (10, 5, 0) brings it to (7,
        // 6, 0).
        AssertClose(new Vector3(7, 6, 0), child.Transform.Position);
    }

    /// <summary>A child taken from anywhere among its siblings leaves the others in their order.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_child_moved_away_or_destroyed_leaves_its_siblings_in_order(int taken)
    {
        var host = new TestHost();
        var layer = new GameObject("layer");
        var other = new GameObject("pool");
        var children = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var child = new GameObject("c" + i);
            child.Transform.SetParent(layer.Transform, false);
            children.Add(child);
        }

        children[taken].Transform.SetParent(other.Transform, false);
        // Three places further round the six is never the child just moved: 0 gives 3, and 5 gives
        // 2. Two different siblings thus leave, one by reparenting and one by destruction.
        GameObject.Destroy(children[(taken + 3) % 6]);
        // Completes the deferred destruction; before it the doomed child may still stand among its
        // siblings.
        host.Step();

        var expected = children.Where((_, i) => i != taken && i != (taken + 3) % 6).Select(c => c.Name);
        Assert.Equal(expected, layer.Transform.Children.Select(t => t.GameObject.Name));
        Assert.Same(children[taken].Transform, Assert.Single(other.Transform.Children));
    }

    /// <summary>A pose set again as it is changes nothing below it, so the physics has nothing to bring up to date.</summary>
    [Fact]
    public void Setting_a_transform_to_the_pose_it_has_leaves_its_subtree_unchanged()
    {
        var host = new TestHost(0.02f);
        var parent = new GameObject("follower");
        parent.Transform.Position = new Vector3(1, 2, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var child = new GameObject("avatar");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var box = child.AddComponent<BoxCollider2D>();
        host.Step();
        // Read after a step, so that changes made while building the objects are not counted.
        int parentChanges = parent.Transform.ChangeCount, childChanges = child.Transform.ChangeCount;

        parent.Transform.Position = parent.Transform.Position;
        parent.Transform.Rotation = parent.Transform.Rotation;
        // One is the scale a new transform already has, so this too sets what is there.
        parent.Transform.LocalScale = Vector3.One;
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(parentChanges, parent.Transform.ChangeCount);
        Assert.Equal(childChanges, child.Transform.ChangeCount);

        // A real move still reaches the subtree and its collider.
        parent.Transform.Position = new Vector3(5, 2, 0);
        // One move of the parent counts as exactly one change for the child.
        Assert.Equal(childChanges + 1, child.Transform.ChangeCount);
        host.Step();
        // The collider's bounds follow in the step, not in the setter. The parent's turn of 0.5
        // radians puts the child at x = 5 + cos 0.5, about 5.878.
        Assert.Equal(child.Transform.Position.X, box.Bounds.Center.X, 3);
    }

    [Fact]
    public void Instance_ids_are_unique_and_find_skips_inactive_objects()
    {
        _ = new TestHost();
        var a = new GameObject("same");
        var b = new GameObject("same");
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        a.SetActive(false);
        // The inactive object was created first and would match, yet the search passes over it.
        Assert.Same(b, GameObject.Find("same"));
        b.SetActive(false);
        Assert.Null(GameObject.Find("same"));
    }

    [Fact]
    public void Find_takes_a_root_of_a_later_scene_before_a_deeper_object_of_an_earlier_one_and_still_finds_deep_ones()
    {
        var host = new TestHost();
        var earlier = host.World.CreateScene("earlier");
        var later = host.World.CreateScene("later");
        GameObject deep, root, onlyDeep;
        // Names the scene for the objects created in the scope, so neither scene has to be made
        // the active one.
        using (host.World.BeginConstruction(earlier))
        {
            var holder = new GameObject("holder");
            deep = new GameObject("NextLevel");
            deep.Transform.SetParent(holder.Transform, false);
            onlyDeep = new GameObject("Circuit7");
            onlyDeep.Transform.SetParent(deep.Transform, false);
        }
        using (host.World.BeginConstruction(later))
        {
            // An inactive root of the same name, placed before the wanted one, must not end the
            // search.
            new GameObject("NextLevel").SetActive(false);
            root = new GameObject("NextLevel");
        }

        // Depth counts before scene order: the root in the later scene wins over the object one
        // level down in the earlier scene. Once that root is switched off, the deeper one is
        // found.
        Assert.Same(root, GameObject.Find("NextLevel"));
        Assert.Same(onlyDeep, GameObject.Find("Circuit7"));
        root.SetActive(false);
        Assert.Same(deep, GameObject.Find("NextLevel"));
    }

    [Fact]
    public void Persistent_objects_survive_unloading_their_scene()
    {
        var host = new TestHost();
        var scene = host.World.CreateScene("level");
        // New objects go into the active scene, so this must come before keep and lose are
        // created; otherwise unloading would not reach them.
        host.World.SetActiveScene(scene);
        var keep = new GameObject("keep");
        keep.DontDestroyOnLoad();
        var lose = new GameObject("lose");
        host.World.UnloadScene(scene);
        host.Step();
        Assert.True(lose.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        // The object is moved to another scene rather than merely spared, so unloading its old
        // scene has no hold on it.
        Assert.Same(host.World.PersistentScene, keep.Scene);
        Assert.DoesNotContain(scene, host.World.LoadedScenes);
    }

    [Fact]
    public void An_object_and_its_children_moving_between_scenes_allocate_nothing()
    {
        // As a kept collectable does with every part it is laid on and taken back from.
        var host = new TestHost();
        var first = host.World.CreateScene("first");
        var second = host.World.CreateScene("second");
        GameObject inFirst, inSecond;
        using (host.World.BeginConstruction(first)) inFirst = new GameObject("holder");
        using (host.World.BeginConstruction(second)) inSecond = new GameObject("part");
        var moved = new GameObject("coin");
        var piece = new GameObject("face");
        piece.Transform.SetParent(moved.Transform, false);
        new GameObject("shine").Transform.SetParent(piece.Transform, false);
        // One move each way before measuring, so that one-time allocations, such as a list growing
        // to its size, stay out of the count.
        moved.Transform.SetParent(inFirst.Transform, false);
        moved.Transform.SetParent(inSecond.Transform, false);

        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            moved.Transform.SetParent(inFirst.Transform, false);
            moved.Transform.SetParent(inSecond.Transform, false);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(second, moved.Scene);
        // This is "shine", two levels below the moved object: the change of scene has to reach the
        // whole subtree.
        Assert.Same(second, piece.Transform.GetChild(0).GameObject.Scene);
    }

    /// <summary>
    /// Compares by distance, because rotation leaves small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

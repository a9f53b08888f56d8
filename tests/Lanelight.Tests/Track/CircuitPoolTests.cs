using System.Reflection;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Engine;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.Track;

/// <summary>The circuits of unloaded parts are built again into later parts, as new ones would be.</summary>
public sealed class CircuitPoolTests
{
    private const string Part = "part_track";

    /// <summary>A world whose scene list holds one part (by default the track fixture: two circuits, a glass one, a hint and a marker).</summary>
    private sealed class PartWorld
    {
        private readonly string part;

        public PartWorld(SceneTestContent content, string part = Part)
        {
            this.part = part;
            Host = new TestHost();
            LevelPartBuilder.Install(Host.World);
            Host.World.SceneManager.LoadBuildList(content.SceneList);
        }

        public TestHost Host { get; }
        public World World => Host.World;

        /// <summary>Loads the part as the streamer does (a share a frame, circuits left off) and returns its "Level" object.</summary>
        public GameObject Load()
        {
            var load = World.SceneManager.LoadSceneAsync(part);
            Assert.True(Host.RunUntil(() => load.IsDone, StreamedPart.BuildFrames), "the part was never built");
            Assert.True(load.Scene != null, "the part was not built: " + load.Error);
            return load.Scene!.RootObjects.Single(r => r.Name == LevelContainers.LEVEL_NAME);
        }

        /// <summary>Unloads the part; returns the frames it took.</summary>
        public int Unload(GameObject level)
        {
            World.SceneManager.UnloadSceneAsync(level.Scene);
            int frames = 0;
            Assert.True(Host.RunUntil(() =>
            {
                frames++;
                return World.SceneManager.PendingUnloadCount == 0;
            }), "the part was never unloaded");
            Host.Step();
            return frames;
        }
    }

    private static SceneTestContent Content(string part = Part, string? path = null)
    {
        var content = new SceneTestContent();
        content.Write($"levels/{part}.tmj", File.ReadAllText(path ?? TrackTestWorld.FixturePath(part + ".tmj")));
        content.WriteList($"levels/{part}.tmj");
        return content;
    }

    private static Circuit CircuitIn(GameObject level, string name) => level.Transform.Find(name)!.GameObject.GetComponent<Circuit>()!;

    [Fact]
    public void A_circuit_of_an_unloaded_part_is_built_again_as_a_new_one_would_be()
    {
        using var content = Content();
        var used = new PartWorld(content);
        var first = used.Load();
        StreamedPart.Activate(first.Scene);
        used.Host.Step();
        used.Host.Step();

        // What play does to a circuit, and more: whatever is changed must not come back.
        string[] names = ["Start", "Turn", "GlassCircuitA"];
        var before = new Dictionary<string, Circuit>();
        var remembered = new List<RememberedCircuit>();
        int heardAfterReuse = 0;
        var material = new Material("theme");
        var mirror = new LevelMirror();
        foreach (var name in names)
        {
            var circuit = CircuitIn(first, name);
            before[name] = circuit;
            remembered.Add(new RememberedCircuit(circuit));
            mirror.reflectCircuit(circuit, Vector3.Zero, new Vector3(1f, 1f, 0f));
            circuit.nextCircuit = circuit;
            circuit.prevCircuit = circuit;
            circuit.SwitchStartPoint = new Vector2(40f, 2f);
            circuit.switchEndPoint = new Vector2(-3f, 9f);
            circuit.isMainPath = !circuit.isMainPath;
            var data = circuit.editorData!;
            data.isLevelPartStart = data.isLevelPartEnd = data.isReverseDirection = true;
            data.lineSwitchPosition = new Vector3(1f, 2f, 3f);
            data.vertexPathMaxAngleError = 2f;
            circuit.pathUpdated += () => heardAfterReuse++;
            var line = circuit.lRenderer!;
            line.Material = material;
            line.StartColor = line.EndColor = new Color(0.9f, 0.1f, 0.1f);
            line.StartWidth = line.EndWidth = 1.5f;
            line.SortingOrder = 4;
            line.Enabled = false;
            circuit.edgeCollider2D!.IsTrigger = true;
            circuit.edgeCollider2D.Offset = new Vector2(1f, 1f);
            if (circuit.polygonCollider2D is { } band)
            {
                band.IsTrigger = true;
                band.Offset = new Vector2(-1f, 2f);
            }
            circuit.Enabled = false;
            circuit.GameObject.Tag = "Dirty";
            circuit.GameObject.Layer = 3;
            circuit.Transform.LocalScale = new Vector3(2f);
            circuit.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        }

        used.Unload(first);
        var pool = CircuitPool.Of(used.World);
        Assert.Equal(names.Length, pool.KeptCount);
        // Kept, not destroyed: whatever remembers them from their part sees them gone all the same.
        Assert.All(before.Values, c => Assert.False(c.IsDestroyed));
        Assert.All(remembered, r => Assert.Null(r.Circuit));
        // Nor does a search by tag take them for circuits of their kind while they wait.
        var tagged = new List<GameObject>();
        used.World.FindWithTag("Dirty", tagged);
        Assert.Empty(tagged);

        var again = used.Load();
        var freshWorld = new PartWorld(content);
        var fresh = freshWorld.Load();
        used.World.MakeCurrent();
        Assert.Equal(0, pool.KeptCount);
        foreach (var name in names)
        {
            var reused = CircuitIn(again, name);
            Assert.Same(before[name], reused);
            AssertBuiltAlike(CircuitIn(fresh, name), reused);
        }
        Assert.All(remembered, r => Assert.Null(r.Circuit));

        // Switched on, each starts again as a new one does (its first frame takes its line's points as the path's),
        // and hears nobody of its former part.
        foreach (var name in names)
            foreach (var circuit in new[] { CircuitIn(again, name), CircuitIn(fresh, name) })
                circuit.lRenderer!.SetPosition(0, new Vector3(0.5f, 0.25f, 0f));
        StreamedPart.Activate(again.Scene);
        StreamedPart.Activate(fresh.Scene);
        for (int i = 0; i < 2; i++)
        {
            used.Host.Step();
            freshWorld.Host.Step();
        }
        used.World.MakeCurrent();
        foreach (var name in names)
        {
            var reused = CircuitIn(again, name);
            AssertBuiltAlike(CircuitIn(fresh, name), reused);
            Assert.True(reused.IsActiveAndEnabled && reused.edgeCollider2D!.IsActiveAndEnabled);
            reused.path.NotifyPathModified();
        }
        Assert.Equal(0, heardAfterReuse);
    }

    /// <summary>The object, its components, its data and its path agree with those of a circuit built new.</summary>
    private static void AssertBuiltAlike(Circuit fresh, Circuit reused)
    {
        FreshState.AssertSame(fresh.GameObject, reused.GameObject, Vector3.Zero);
        FreshState.AssertSameValues(fresh.editorData!, reused.editorData!, reused.Name + " data");
        var freshPath = fresh.editorData!.circuitPath!;
        var reusedPath = reused.editorData!.circuitPath!;
        FreshState.AssertSameValues(freshPath, reusedPath, reused.Name + " path");
        Assert.Equal(freshPath.localPoints, reusedPath.localPoints);
        Assert.Equal(freshPath.switchHelpers, reusedPath.switchHelpers);
        Assert.Equal(freshPath.transform == null, reusedPath.transform == null);
        Assert.Equal(fresh.edgeCollider2D!.Points, reused.edgeCollider2D!.Points);
        Assert.Equal(fresh.polygonCollider2D?.Points, reused.polygonCollider2D?.Points);
        Assert.Equal(fresh.nextCircuit?.Name, reused.nextCircuit?.Name);
        Assert.Equal(fresh.prevCircuit?.Name, reused.prevCircuit?.Name);
    }

    /// <summary>
    /// One with as many points is taken first (its point stores fit as they are), else any of its kind; a glass circuit
    /// is made only of a glass one, and a plain one never of glass.
    /// </summary>
    [Fact]
    public void A_kept_circuit_with_as_many_points_is_taken_first_and_glass_stays_glass()
    {
        // Plain circuits of 5, 8, 6 and 4 points; three glass ones of 2.
        using var content = Content("part05", Path.Combine(Platform.ContentPath, "levels", "part05.tmj"));
        var used = new PartWorld(content, "part05");
        var level = used.Load();
        var pointsOf = level.GetComponentsInChildren<Circuit>(true).ToDictionary(c => c.GameObject, c => c.lRenderer!.PositionCount);
        bool IsGlass(GameObject go) => go.Name.StartsWith(CircuitTags.GlassCircuit);
        used.Unload(level);
        var pool = CircuitPool.Of(used.World);
        Assert.Equal(7, pool.KeptCount);
        var parent = new GameObject("Elsewhere", used.World).Transform;

        var six = pool.Take("Circuit", CircuitTags.Circuit, 6, parent)!;
        Assert.Equal(6, pointsOf[six]);
        var glass = pool.Take("GlassCircuit9", CircuitTags.GlassCircuit, 2, parent)!;
        Assert.True(IsGlass(glass) && pointsOf[glass] == 2);
        var anyGlass = pool.Take("GlassCircuit9", CircuitTags.GlassCircuit, 3, parent)!;
        Assert.True(IsGlass(anyGlass), "a glass circuit was made of a plain one");

        var plain = new List<GameObject>();
        while (pool.Take("Circuit", CircuitTags.Circuit, 6, parent) is { } other) plain.Add(other);
        Assert.Equal([4, 5, 8], plain.Select(go => pointsOf[go]).Order());
        // What is left is glass, for glass only.
        Assert.Equal(1, pool.KeptCount);
        Assert.True(IsGlass(pool.Take("GlassCircuit9", CircuitTags.GlassCircuit, 2, parent)!));
        Assert.Equal(0, pool.KeptCount);
    }

    /// <summary>
    /// A circuit goes to the pool once its dots and collectables have gone to theirs, so a part unloads over as many
    /// frames as when its circuits were destroyed: what leaves the physics in which frame stays as it was.
    /// </summary>
    [Fact]
    public void A_part_whose_circuits_are_kept_unloads_over_as_many_frames_as_one_whose_circuits_are_destroyed()
    {
        using var content = Content("part03", Path.Combine(Platform.ContentPath, "levels", "part03.tmj"));
        var pooled = new PartWorld(content, "part03");
        var destroyed = new PartWorld(content, "part03");
        destroyed.World.SceneManager.RemoveObjectKeeper(CircuitPool.Of(destroyed.World));
        var frames = new List<(int Pooled, int Destroyed)>();
        for (int round = 0; round < 2; round++)
        {
            var a = pooled.Load();
            var b = destroyed.Load();
            StreamedPart.Activate(a.Scene);
            StreamedPart.Activate(b.Scene);
            pooled.Host.Step();
            destroyed.Host.Step();
            frames.Add((pooled.Unload(a), destroyed.Unload(b)));
        }
        Assert.Equal(frames.Select(f => f.Destroyed), frames.Select(f => f.Pooled));
        Assert.True(frames[0].Destroyed > 1, "the part unloaded in one frame: nothing to compare");
        Assert.True(CircuitPool.Of(pooled.World).KeptCount > 5, "the part's circuits were not kept");
        Assert.Equal(0, CircuitPool.Of(destroyed.World).KeptCount);
    }

    /// <summary>
    /// The same run streamed twice, once building its circuits from those of unloaded parts and once new each time:
    /// every part lies, looks, links and collides alike, down to its dots and collectables.
    /// </summary>
    [Fact]
    public void A_run_streamed_with_kept_circuits_lays_the_same_track_as_one_with_new_circuits()
    {
        var withPool = StreamedTrack(keepCircuits: true, out int reused);
        var withoutPool = StreamedTrack(keepCircuits: false, out int reusedWithout);
        Assert.True(reused > 20, $"only {reused} circuits were built from kept ones");
        Assert.Equal(0, reusedWithout);
        Assert.Equal(withoutPool.Count, withPool.Count);
        for (int part = 0; part < withPool.Count; part++) Assert.Equal(withoutPool[part], withPool[part]);
    }

    /// <summary>Each part of a seeded run as text; <paramref name="reused"/> counts the circuits built from kept ones.</summary>
    private static List<string> StreamedTrack(bool keepCircuits, out int reused)
    {
        using var rig = new StreamingRig(seed: 11);
        if (!keepCircuits) rig.World.SceneManager.RemoveObjectKeeper(CircuitPool.Of(rig.World));
        var seen = new HashSet<Circuit>(ReferenceEqualityComparer.Instance);
        var parts = new List<string>();
        reused = 0;
        for (int i = 0; i < 12; i++)
        {
            var level = rig.AddPart();
            foreach (var circuit in level.GetComponentsInChildren<Circuit>(true))
                if (!seen.Add(circuit)) reused++;
            var text = new System.Text.StringBuilder();
            Describe(level, text, "");
            parts.Add(text.ToString());
        }
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
        return parts;
    }

    /// <summary>The object, its place, its components' public values (references by name) and its children, a line each.</summary>
    internal static void Describe(GameObject go, System.Text.StringBuilder text, string indent)
    {
        text.AppendLine($"{indent}{go.Name} [{go.Tag}, layer {go.Layer}, {(go.ActiveSelf ? "on" : "off")}] at {go.Transform.Position:F4}, " +
                        $"turned {go.Transform.Rotation:F4}, scaled {go.Transform.LossyScale:F4}");
        foreach (var component in go.Components)
        {
            var type = component.GetType();
            text.Append($"{indent}  {type.Name}:");
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (property.CanRead && property.GetIndexParameters().Length == 0 && !property.PropertyType.IsByRefLike &&
                    property.Name != nameof(GameObject.InstanceId))
                    text.Append($" {property.Name}={Show(property.GetValue(component))}");
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                text.Append($" {field.Name}={Show(field.GetValue(component))}");
            text.AppendLine();
            if (component is LineRenderer line) text.AppendLine($"{indent}  points {string.Join(" ", line.Positions.ToArray())}");
            if (component is PointListCollider2D collider) text.AppendLine($"{indent}  collides along {string.Join(" ", collider.Points)}");
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) Describe(go.Transform.GetChild(i).GameObject, text, indent + "  ");
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        Component c => c.IsDestroyed ? "destroyed" : c.GameObject.Name,
        GameObject g => g.Name,
        string or ValueType => value.ToString()!,
        _ => value.GetType().Name,
    };

    /// <summary>
    /// The game's own parts have circuits of many counts of points, not always one kept alike: once warm, a circuit
    /// given another count takes switch helpers left by another, and none are made (without that, about three a part).
    /// </summary>
    [Fact]
    public void Once_warm_a_long_run_makes_no_new_switch_helpers()
    {
        using var rig = new StreamingRig(seed: 5, sceneList: Path.Combine(Platform.ContentPath, "scenes.json"));
        var seen = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        int made = 0;
        const int WarmParts = 100;
        for (int i = 0; i < WarmParts + 100; i++)
            foreach (var circuit in rig.AddPart().GetComponentsInChildren<Circuit>())
            {
                var helpers = circuit.path.switchHelpers;
                if (seen.Add(helpers) && helpers.Length > 0 && i >= WarmParts) made++;
            }
        Assert.True(made <= 3, $"{made} switch helper arrays made in 100 parts after the warm-up");
    }

    [Fact]
    public void A_long_run_builds_its_parts_with_the_circuits_of_unloaded_ones()
    {
        using var rig = new StreamingRig(seed: 5);
        var built = new List<Circuit>();
        var ids = new HashSet<int>();
        for (int i = 0; i < 14; i++)
        {
            var part = rig.AddPart();
            foreach (var circuit in part.GetComponentsInChildren<Circuit>())
            {
                built.Add(circuit);
                // Used again, it is another object to whatever remembers ids (the parts manager's last circuit, say).
                Assert.True(ids.Add(circuit.GameObject.InstanceId), $"{circuit.Name} came back with an id seen before");
            }
        }
        int distinct = built.Distinct().Count();
        Assert.True(distinct < built.Count * 2 / 3, $"{distinct} circuit objects for {built.Count} circuits built");
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}

/*
 * Feeds damaged level parts to the map reader, the track's builder, the scene loader and the
 * authoring tool, and requires that each part is either loaded or refused with its file named.
 * LevelPartMutations supplies the texts, and LevelPartFuzzContent holds the good part, the damaged
 * one, the scene list and a captured engine log. Check runs the stages in order and returns the
 * first fault as text instead of throwing, so a test can gather faults from many parts. The parts
 * of one test share a folder and a log, so each text overwrites the one before and the log is
 * cleared between stages.
 */
using System.Numerics;
using Lanelight.Authoring;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Track;
using Xunit.Abstractions;

namespace Lanelight.Tests.Reliability;

public class LevelPartFuzzTests(ITestOutputHelper output)
{
    private const string GoodPart = "part01";
    private const string DamagedPart = "part50";

    /// <summary>
    /// Faults are collected and reported together at the end with the seed, which is what it takes
    /// to make the same damage again.
    /// </summary>
    [Fact]
    public void Damaged_level_parts_are_loaded_or_refused_naming_the_file_and_the_game_goes_on_with_the_others()
    {
        int seed = ReliabilityRun.Seed(2718);
        int count = ReliabilityRun.Count(shortRun: 330, longRun: 22_000);
        using var content = new LevelPartFuzzContent();
        var faults = new List<string>();
        var tally = new SortedDictionary<string, (int Loaded, int Refused)>(StringComparer.Ordinal);

        foreach (var mutation in LevelPartMutations.All(seed, count))
        {
            string? fault = Check(content, mutation, out bool loaded);
            // The list stops at 25 to keep the message readable; the test fails on any count above
            // zero, so later faults change nothing.
            if (fault != null && faults.Count < 25) faults.Add($"{mutation}: {fault}");
            // A kind not met before starts from (0, 0). A part whose check ended in a fault before
            // it loaded is counted as refused.
            var (l, r) = tally.GetValueOrDefault(mutation.Kind);
            tally[mutation.Kind] = loaded ? (l + 1, r) : (l, r + 1);
        }

        output.WriteLine($"{ReliabilityRun.Mode} run, seed {seed}: {count} damaged level parts");
        foreach (var (kind, (loaded, refused)) in tally) output.WriteLine($"  {kind}: {loaded} loaded, {refused} refused");
        Assert.True(faults.Count == 0, $"seed {seed}:\n" + string.Join("\n", faults));
        // These checks keep the run from passing without testing anything. Kinds are dealt in
        // turn, so 330 parts give each of the 12 kinds 27 or 28; a count below 12 could leave a
        // kind out of the tally and make the lookup throw.
        foreach (var kind in new[] { "bad JSON", "not a number", "wrong type", "layers", "huge polyline" })
            Assert.True(tally[kind].Refused > 0, $"no {kind} file was refused: the damage is not reaching the reader");
        // Some damage of these kinds is harmless, such as a polyline of three points, so part of
        // it has to get past the reader and be built.
        foreach (var kind in new[] { "huge polyline", "circuit properties", "absurd number", "grid polyline" })
            Assert.True(tally[kind].Loaded > 0, $"no {kind} file loaded: the builder was never reached");
    }

    /// <summary>
    /// No seed is involved: the cases are a fixed table, and since the drawings are valid a refusal
    /// is a fault here, unlike in the test above.
    /// </summary>
    [Fact]
    public void Grid_snapped_straight_and_doubled_polylines_of_every_circuit_kind_load_validate_and_bake()
    {
        using var content = new LevelPartFuzzContent();
        var faults = new List<string>();
        int cases = 0;
        foreach (var mutation in LevelPartMutations.EveryGridPolyline())
        {
            cases++;
            string? fault = Check(content, mutation, out bool loaded);
            if (fault == null && !loaded) fault = "the part was refused, though nothing in it is damaged";
            if (fault != null) faults.Add($"{mutation}: {fault}");
        }
        output.WriteLine($"{cases} parts with a grid-drawn circuit, {faults.Count} faults");
        // With 5 kinds and 8 patterns this is 40, so a generator that yields too little cannot
        // pass by having no faults.
        Assert.Equal(LevelPartMutations.CircuitKinds.Length * LevelPartMutations.GridPatterns.Length, cases);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Puts one damaged part beside a good one and plays them as the game does: the reader, the track's builder on
    /// its own, then the build list and a load of both, with a probe body walking the circuits for a few frames.
    /// Returns what went wrong, or null.
    /// </summary>
    private static string? Check(LevelPartFuzzContent content, LevelPartMutation mutation, out bool loaded)
    {
        // Set first so that each early return below reports the part as not loaded.
        loaded = false;
        string path = content.WriteDamaged(mutation.Text);
        content.Log.Clear();

        TiledMap? map;
        try
        {
            map = TiledMapReader.Read(path);
        }
        catch (TiledMapException e)
        {
            // The path has to be both in the exception's property and at the head of its message,
            // because the later stages look for it in log lines and load errors.
            if (e.FileName != path || !e.Message.StartsWith(path + ": ", StringComparison.Ordinal)) return $"the refusal does not name the file: {e.Message}";
            map = null;
        }
        catch (Exception e)
        {
            // TiledMapException is the one accepted way to refuse a file; any other type means
            // that the damage got past the reader's own checks.
            return $"{e.GetType().Name} escaped the reader: {e.Message}";
        }

        if (map != null && BuildAlone(map) is { } builderFault) return builderFault;
        // The builder may have logged errors while working alone, and the next stage treats
        // unexpected error lines as faults of its own.
        content.Log.Clear();
        if (PlayWithTheGoodPart(content, path, readable: map != null, out loaded) is { } playFault) return playFault;
        // The tool is run on refused parts too, since a designer can hand it a broken file.
        return AuthoringToolFault(path);
    }

    /// <summary>
    /// Validates the part, then bakes it, with the authoring tool as a designer runs it: either may find problems
    /// (the part is damaged), but neither may crash, and a failure names the file.
    /// </summary>
    private static string? AuthoringToolFault(string path)
    {
        foreach (var verb in new[] { "validate", "bake" })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int status;
            try
            {
                status = Program.Run([verb, path], output, error);
            }
            catch (Exception e)
            {
                return $"{verb} let {e.GetType().Name} escape: {e.Message}";
            }
            string said = output + "\n" + error;
            // An exception that the tool catches and prints itself would not reach the catch
            // above, so its text is searched as well.
            if (said.Contains("Unhandled exception", StringComparison.Ordinal))
                return $"{verb} crashed: {said.Split('\n').FirstOrDefault(l => l.Contains("exception", StringComparison.OrdinalIgnoreCase))}";
            // Status 0 and 1 are the two allowed endings. With 1, the file's name without
            // extension, part50, has to be somewhere in what was printed.
            if (status is not (0 or 1)) return $"{verb} exited with {status}";
            if (status == 1 && !said.Contains(Path.GetFileNameWithoutExtension(path), StringComparison.Ordinal))
                return $"{verb} failed without naming the file: {said}";
        }
        return null;
    }

    /// <summary>
    /// Builds the part without the scene loader around it, so an exception from the builder arrives
    /// here as it is and not as the text of a failed load.
    /// </summary>
    private static string? BuildAlone(TiledMap map)
    {
        var host = new TestHost();
        try
        {
            var scene = host.World.CreateScene("alone", map.FileName);
            // The construction scope covers this statement alone and is closed before the frames
            // run.
            using (host.World.BeginConstruction(scene)) new LevelPartBuilder().Build(host.World, scene, map);
            host.RunFrames(2);
        }
        catch (Exception e)
        {
            return $"the track's builder let {e.GetType().Name} escape: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Loads both parts through the build list, walks the probe over their circuits, unloads the
    /// damaged part, then looks through the log. A part that is refused with its file named is a
    /// good outcome: the rest then runs with the good part alone.
    /// </summary>
    private static string? PlayWithTheGoodPart(LevelPartFuzzContent content, string path, bool readable, out bool loaded)
    {
        loaded = false;
        var host = new TestHost();
        var world = host.World;
        LevelPartBuilder.Install(world);
        var probe = Probe.Create(world);
        int frames = 0;
        // Turns an exception into a fault text. The count goes up after a frame has succeeded, so
        // the text names the frame that threw, counted from 0, and the total can be compared with
        // the probe's own count at the end.
        string? Step(int count)
        {
            try
            {
                for (int i = 0; i < count; i++, frames++) host.Step();
            }
            catch (Exception e)
            {
                return $"frame {frames} threw {e.GetType().Name}: {e.Message}";
            }
            return null;
        }

        var scenes = world.SceneManager;
        try
        {
            scenes.LoadBuildList(content.SceneList);
        }
        catch (Exception e)
        {
            return $"the build list threw {e.GetType().Name}: {e.Message}";
        }
        if (!scenes.Contains(GoodPart)) return "the good part was left out of the build";
        // A readable part may still be left out of the build list, but then an error line has to
        // name its file; an unreadable part that is listed is a fault.
        bool listed = scenes.Contains(DamagedPart);
        if (!listed)
        {
            string leftOut = $"Scene '{DamagedPart}' left out of the build: {path}: ";
            if (!content.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith(leftOut, StringComparison.Ordinal)))
                return "left out of the build without a line naming the file";
        }
        else if (!readable) return "the reader refused the file but the build list took it";

        // Both loads are requested before a frame is run, so the damaged part is in progress
        // together with the good one and could disturb it.
        var good = scenes.LoadSceneAsync(GoodPart);
        var damaged = listed ? scenes.LoadSceneAsync(DamagedPart) : null;
        // A part is built a share of its objects a frame: a part with many repeated objects takes many frames.
        for (int i = 0; i < StreamedPart.BuildFrames && (!good.IsDone || damaged is { IsDone: false }); i++)
            if (Step(1) is { } fault) return fault;
        if (good.Scene == null) return $"the good part did not load: {good.Error}";
        if (damaged != null)
        {
            if (!damaged.IsDone) return "the load never finished";
            // A finished load without a scene must carry an error that starts with the path. The
            // text about building marks an exception inside the builder, which is a fault even
            // when the file is named.
            if (damaged.Scene != null) loaded = true;
            else if (damaged.Error == null || !damaged.Error.StartsWith(path, StringComparison.Ordinal)) return $"the failed load does not name the file: {damaged.Error}";
            else if (damaged.Error.Contains("building the scene failed", StringComparison.Ordinal)) return $"the track's builder threw: {damaged.Error}";
        }

        // Play on, the circuits switched on as the streamer does: the probe visits those of both parts, touching their colliders.
        StreamedPart.Activate(good.Scene);
        if (damaged?.Scene != null) StreamedPart.Activate(damaged.Scene);
        // Points are collected after loading and before the frames that use them; with none
        // collected the probe would stay where it is and send no queries.
        if (probe.Visit(world) is { } geometryFault) return geometryFault;
        if (Step(Probe.Frames) is { } playFault) return playFault;
        if (probe.QueryFault is { } queryFault) return queryFault;
        if (damaged?.Scene != null)
        {
            // The probe keeps its points and goes on querying during these two frames, now that
            // the damaged part is being taken away.
            scenes.UnloadSceneAsync(damaged.Scene);
            if (Step(2) is { } unloadFault) return unloadFault;
        }
        // Shows that the frames really ran the components: an update lost or doubled would make
        // the two counts differ.
        if (probe.Updates != frames) return $"{frames} frames stepped but the probe was updated {probe.Updates} times";

        // Lines beginning with the damaged scene's name are the expected refusals. Any other error
        // counts, including one about the good part.
        var errors = content.Log.Entries.Where(e => e.Level == LogLevel.Error && !e.Message.StartsWith($"Scene '{DamagedPart}' ", StringComparison.Ordinal)).ToList();
        return errors.Count == 0 ? null : $"errors while playing: {string.Join(" | ", errors.Select(e => e.Message))}";
    }

    /// <summary>
    /// A body like the avatar's (dynamic, no gravity, never asleep, a trigger circle) that visits the circuits'
    /// points one a frame and casts rays and circles around it, as the hit tests do.
    /// </summary>
    private sealed class Probe : Component
    {
        public const int Frames = 12;
        private readonly List<Vector2> _points = [];
        private int _next;

        public int Updates { get; private set; }
        public string? QueryFault { get; private set; }

        public static Probe Create(World world)
        {
            var go = new GameObject("probe", world);
            var body = go.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            body.SleepingAllowed = false;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.25f;
            circle.IsTrigger = true;
            go.DontDestroyOnLoad();
            return go.AddComponent<Probe>();
        }

        /// <summary>Collects points to visit; a circuit the game could never place (a point off every number) is a fault.</summary>
        public string? Visit(World world)
        {
            _points.Clear();
            var circuits = new List<Circuit>();
            foreach (var scene in world.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    root.GetComponentsInChildren(circuits);
            foreach (var circuit in circuits)
            {
                // Each point is checked for being finite, but about four to seven per circuit are
                // kept to visit: 10 points give a step of 10 / 4 = 2 and so points 0, 2, 4, 6 and
                // 8. Collecting ends at 48, checking does not.
                int n = circuit.path.NumPoints;
                for (int i = 0; i < n; i++)
                {
                    var p = circuit.path.GetWorldPoint(i);
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                        return $"circuit '{circuit.GameObject.Name}' of {circuit.GameObject.Scene?.Name} was built with point {i} at {p}";
                    if (_points.Count < 4 * Frames && i % Math.Max(1, n / 4) == 0) _points.Add(XY(p));
                }
            }
            return null;
        }

        protected internal override void Update()
        {
            // Counted before the early return, so the comparison with the frames also holds when
            // there is no circuit to visit.
            Updates++;
            if (_points.Count == 0) return;
            // The index wraps around, so a short list is visited again from its start.
            var at = _points[_next++ % _points.Count];
            Transform.Position = new Vector3(at, 0f);
            try
            {
                World.Physics.Raycast(at, Vector2.UnitX, 1.8f, CircuitLayers.Mask);
                World.Physics.Raycast(at, -Vector2.UnitX, 1.8f, CircuitLayers.Mask);
                World.Physics.OverlapCircle(at, 0.5f, CircuitLayers.Mask);
            }
            catch (Exception e)
            {
                // Keeps the first fault and drops later ones. The exception is caught here so that
                // the message can tell where the query was made; the caller reads it after the
                // frames.
                QueryFault ??= $"a physics query at {at} threw {e.GetType().Name}: {e.Message}";
            }
        }

        private static Vector2 XY(Vector3 v) => new(v.X, v.Y);
    }
}

/// <summary>A content folder holding a good part (a kept copy of the first shipped one), the damaged part and a scene list naming both.</summary>
internal sealed class LevelPartFuzzContent : IDisposable
{
    /// <summary>
    /// The scene list names part50 before that file exists, so WriteDamaged has to be called before
    /// the list is loaded.
    /// </summary>
    public LevelPartFuzzContent()
    {
        Folder = Directory.CreateTempSubdirectory("lanelight-partfuzz-").FullName;
        Directory.CreateDirectory(System.IO.Path.Combine(Folder, "levels"));
        // A copy of the first shipped part kept with the tests: the damage drawn from the seed stays the same
        // whatever becomes of the shipped part.
        File.Copy(System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Reliability", "part01.tmj"), System.IO.Path.Combine(Folder, "levels", "part01.tmj"));
        File.WriteAllText(SceneList, """{"scenes": ["levels/part01.tmj", "levels/part50.tmj"]}""");
        // The engine's class is written with its namespace because the Log property hides it here.
        // The sink is registered with the engine as a whole and stays until Dispose removes it.
        Lanelight.Engine.Log.AddSink(Log);
    }

    public string Folder { get; }
    public string SceneList => System.IO.Path.Combine(Folder, "scenes.json");
    public string DamagedPath => System.IO.Path.Combine(Folder, "levels", "part50.tmj");
    public CapturingLogSink Log { get; } = new();

    /// <summary>
    /// Returns the very path that refusals and log lines are compared with.
    /// </summary>
    public string WriteDamaged(string text)
    {
        File.WriteAllText(DamagedPath, text);
        return DamagedPath;
    }

    /// <summary>
    /// The sink is removed first, so that it is gone even if deleting the folder throws something
    /// other than an IOException.
    /// </summary>
    public void Dispose()
    {
        Lanelight.Engine.Log.RemoveSink(Log);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { /* a leftover temporary folder is harmless */ }
    }
}

/*
 * Makes level files for the fuzz tests by changing shipped parts in one chosen way and describing
 * the change. All deals the kinds in turn and sends each to a method that edits either the raw
 * text, for damage a JSON tree cannot hold, or the parsed tree, which is then written out again.
 * EveryGridPolyline goes through a fixed table of valid drawings without a random source. One
 * Random runs through a whole series, so adding, removing or reordering a draw, a table entry or a
 * source file changes what a given seed produces.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Tests.Reliability;

/// <summary>One damaged level file: what was done to which good part, and the text.</summary>
internal sealed record LevelPartMutation(string Kind, string Description, string Text)
{
    public override string ToString() => $"{Kind}: {Description}";
}

/// <summary>
/// Damaged level parts made deterministically from a seed out of the shipped parts: broken JSON, values of the
/// wrong type, missing members and layers, absurd numbers, non-numbers, huge and degenerate polylines, broken
/// properties, repeated objects and deep nesting.
/// </summary>
internal static class LevelPartMutations
{
    /// <summary>
    /// The position decides which kind the i-th mutation gets, and the names are matched again in
    /// Apply, in Structural and in the tests. A name added here without a case in Structural ends
    /// in its exception.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "bad JSON", "not a number", "wrong type", "missing member", "absurd number", "layers",
        "huge polyline", "circuit properties", "repeated objects", "deep nesting", "pixels per unit", "grid polyline",
    ];

    /// <summary>The circuit kinds a polyline can be drawn as.</summary>
    public static readonly string[] CircuitKinds = ["Circuit", "InversionCircuit", "WeakCircuit", "InactiveCircuit", "GlassCircuit"];

    /// <summary>
    /// What Tiled's grid snapping and a designer's hand make of a polyline: straight runs of many points, points
    /// drawn twice, corners at right angles, a line that runs back over itself.
    /// </summary>
    public static readonly string[] GridPatterns =
    [
        "straight up, a point every unit", "straight across, a point every unit", "straight up, every point twice",
        "a staircase of right angles", "up, back down over itself and up again", "a zigzag one unit wide on the grid",
        "straight up, uneven steps down to a thousandth of a pixel", "all points on one spot but the last",
    ];

    /// <summary>Every grid pattern on a circuit of every kind, each on one of the shipped parts in turn.</summary>
    public static IEnumerable<LevelPartMutation> EveryGridPolyline()
    {
        // The counter is raised while the source is picked, so the circuit and the length use the
        // next value: the first case takes source 0, circuit 1 % count and length 11. Lengths run
        // from 10 to 16.
        int i = 0;
        foreach (var kind in CircuitKinds)
            foreach (var pattern in GridPatterns)
            {
                var (name, text) = Sources[i++ % Sources.Count];
                // Parsed anew for each case because the drawing changes the tree in place.
                var root = JsonNode.Parse(text)!.AsObject();
                var circuits = Circuits(root);
                string description = GridPolyline(circuits[i % circuits.Count], kind, Array.IndexOf(GridPatterns, pattern), length: 10 + i % 7);
                yield return new LevelPartMutation("grid polyline", $"{name}: {description}", root.ToJsonString());
            }
    }

    /// <summary>The shipped level parts, by file name.</summary>
    public static IReadOnlyList<(string Name, string Text)> Sources { get; } = LoadSources();

    /// <summary>
    /// Yields lazily from one random sequence, so with the same seed a short run is the beginning
    /// of a longer one.
    /// </summary>
    public static IEnumerable<LevelPartMutation> All(int seed, int count)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var (name, text) = Sources[random.Next(Sources.Count)];
            string kind = Kinds[i % Kinds.Length];
            var (description, mutated) = Apply(kind, text, random);
            yield return new LevelPartMutation(kind, $"{name}: {description}", mutated);
        }
    }

    /// <summary>
    /// The first two kinds leave the tree out altogether, since a parsed tree can hold neither
    /// broken JSON nor a number that is none.
    /// </summary>
    private static (string, string) Apply(string kind, string text, Random random) => kind switch
    {
        "bad JSON" => BadJson(text, random),
        "not a number" => NotANumber(text, random),
        "deep nesting" => DeepNesting(text, random),
        _ => Structural(kind, JsonNode.Parse(text)!.AsObject(), random),
    };

    /// <summary>
    /// The result is not broken every time: an 'a' inserted inside a name leaves valid JSON. For
    /// this reason the tests ask that some of these files are refused, not all.
    /// </summary>
    private static (string, string) BadJson(string text, Random random)
    {
        int at = random.Next(text.Length);
        const string noise = "{}[],:\"\\0a-.e";
        switch (random.Next(3))
        {
            case 0: return ($"cut at {at}", text[..at]);
            case 1: return ($"character {at} removed", text.Remove(at, 1));
            default:
                char c = noise[random.Next(noise.Length)];
                return ($"'{c}' inserted at {at}", text.Insert(at, c.ToString()));
        }
    }

    private static readonly string[] NonNumbers = ["NaN", "Infinity", "-Infinity", "1e", "0x10", "01", ".5", "+1", "1..0", "--1"];

    /// <summary>A number in the text replaced by a token JSON has no number for.</summary>
    private static (string, string) NotANumber(string text, Random random)
    {
        // Looks for numbers right after a colon, with spaces between allowed, so numbers that are
        // array items are not found. In "id": 42 the start is at the 4 and the length is 2.
        var numbers = new List<(int Start, int Length)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ':' ) continue;
            int start = i + 1;
            while (start < text.Length && text[start] == ' ') start++;
            int end = start;
            while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '-' or '.' or 'e' or 'E' or '+')) end++;
            // Nothing was scanned when the value is a string, an object, an array or a word such
            // as true.
            if (end > start) numbers.Add((start, end - start));
        }
        var (s, l) = numbers[random.Next(numbers.Count)];
        string token = NonNumbers[random.Next(NonNumbers.Length)];
        // Cut and joined by position, so the rest of the file stays as it was, character for
        // character.
        return ($"the number at {s} replaced by {token}", text[..s] + token + text[(s + l)..]);
    }

    private static (string, string) DeepNesting(string text, Random random)
    {
        // System.Text.Json refuses more than 64 levels by default: 70 goes a little past that,
        // 5000 far past it.
        int depth = random.Next(2) == 0 ? 70 : 5000;
        string nested = random.Next(2) == 0
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
        var root = JsonNode.Parse(text)!.AsObject();
        var (parent, key, _) = Pick(AllNodes(root), random);
        // The nesting is put into the finished text, so the tree does not have to hold it. The
        // marker includes its quotes, which turns "width":"__nested__" into "width":[[...]] and
        // not into a string.
        string marker = "\"__nested__\"";
        Set(parent, key, JsonValue.Create("__nested__"));
        return ($"{Describe(parent, key)} nested {depth} deep", root.ToJsonString().Replace(marker, nested));
    }

    private static (string, string) Structural(string kind, JsonObject root, Random random)
    {
        string description = kind switch
        {
            "wrong type" => WrongType(root, random),
            "missing member" => MissingMember(root, random),
            "absurd number" => AbsurdNumber(root, random),
            "layers" => Layers(root, random),
            "huge polyline" => HugePolyline(root, random),
            "circuit properties" => CircuitProperties(root, random),
            "repeated objects" => RepeatedObjects(root, random),
            "pixels per unit" => PixelsPerUnit(root, random),
            "grid polyline" => RandomGridPolyline(root, random),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return (description, root.ToJsonString());
    }

    /// <summary>
    /// Functions and not ready nodes, because a JsonNode can have one parent only and a shared one
    /// would be rejected at its second use.
    /// </summary>
    private static readonly Func<JsonNode?>[] OtherValues =
    [
        () => JsonValue.Create("x"), () => JsonValue.Create("NaN"), () => JsonValue.Create(""), () => JsonValue.Create(0),
        () => JsonValue.Create(-1), () => JsonValue.Create(0.5), () => JsonValue.Create(true), () => JsonValue.Create(false),
        () => null, () => new JsonArray(), () => new JsonObject(), () => new JsonArray(1, 2),
        () => new JsonObject { ["x"] = 1 }, () => new JsonArray(new JsonObject { ["x"] = 0 }),
    ];

    private static string WrongType(JsonObject root, Random random)
    {
        var (parent, key, node) = Pick(AllNodes(root), random);
        JsonNode? value;
        // Draws until the JSON kind differs from the present one. True and false are kinds of
        // their own, so a true may become false, which is a changed value more than a wrong type.
        do value = OtherValues[random.Next(OtherValues.Length)](); while (SameKind(value, node));
        Set(parent, key, value);
        return $"{Describe(parent, key)} set to {value?.ToJsonString() ?? "null"}";
    }

    private static string MissingMember(JsonObject root, Random random)
    {
        // Array items are left out: removing one would shift the rest and leave no member missing.
        var members = AllNodes(root).Where(n => n.Parent is JsonObject).ToList();
        var (parent, key, _) = Pick(members, random);
        ((JsonObject)parent).Remove((string)key);
        // The description is built from the parent, which is still in the tree, so the path is
        // right after the removal too.
        return $"{Describe(parent, key)} removed";
    }

    private static readonly double[] AbsurdNumbers =
    [
        1e308, -1e308, 1e39, -1e39, 3.4028235e38, 1e-320, 1e-45, 2147483648, -2147483649, 9007199254740993,
        1_000_001, -1_000_001, 999_999.99, -0.0, 0, 4294967296, double.PositiveInfinity,
    ];

    private static string AbsurdNumber(JsonObject root, Random random)
    {
        // A JSON null is a null node here and drops out of the comparison.
        var numbers = AllNodes(root).Where(n => n.Node?.GetValueKind() == JsonValueKind.Number).ToList();
        var (parent, key, _) = Pick(numbers, random);
        double value = AbsurdNumbers[random.Next(AbsurdNumbers.Length)];
        // 1e400 is written as text: no double holds it, a file can.
        Set(parent, key, double.IsInfinity(value) ? JsonNode.Parse("1e400") : JsonValue.Create(value));
        // Reads Infinity in the case where the file itself holds 1e400.
        return $"{Describe(parent, key)} set to {value.ToString("R", CultureInfo.InvariantCulture)}";
    }

    private static string Layers(JsonObject root, Random random)
    {
        // The source must have a layers array with an object named Level in it; otherwise this
        // throws and the test stops.
        var layers = root["layers"]!.AsArray();
        var level = layers.OfType<JsonObject>().First(l => (string?)l["name"] == "Level");
        switch (random.Next(9))
        {
            case 0: layers.Remove(level); return "the Level layer removed";
            case 1: level["name"] = "level"; return "the Level layer renamed 'level'";
            case 2: level["type"] = "tilelayer"; return "the Level layer made a tile layer";
            case 3: level["objects"] = new JsonArray(); return "the Level layer emptied";
            case 4: level.Remove("objects"); return "the Level layer without objects";
            case 5: root["layers"] = new JsonArray(); return "no layers at all";
            case 6: root.Remove("layers"); return "the layers removed";
            case 7:
                // Taken out before it goes into the group, since a node that still has a parent
                // cannot be given another.
                layers.Remove(level);
                layers.Add(new JsonObject { ["type"] = "group", ["name"] = "Group", ["layers"] = new JsonArray(level) });
                return "the Level layer moved into a group";
            default:
                // Copied by way of its text for the same reason: the first Level layer stays where
                // it is.
                layers.Add(JsonNode.Parse(level.ToJsonString()));
                return "the Level layer twice";
        }
    }

    /// <summary>
    /// Finds objects with a polyline array at any depth and returns the nodes themselves, so a
    /// change to one shows in the root when it is written out.
    /// </summary>
    private static List<JsonObject> Circuits(JsonObject root) =>
        AllNodes(root).Select(n => n.Node).OfType<JsonObject>().Where(o => o["polyline"] is JsonArray).ToList();

    /// <summary>
    /// A thousand segments make about half a million pairs; 10,000 would make about fifty million.
    /// </summary>
    private const int MaxOverlappingPoints = 1_000;

    private static readonly int[] PolylineSizes = [0, 1, 2, 3, 499, 500, 501, 5_000, 10_000, 10_001, 40_000];

    private static string HugePolyline(JsonObject root, Random random)
    {
        var circuits = Circuits(root);
        var circuit = circuits[random.Next(circuits.Count)];
        int count = PolylineSizes[random.Next(PolylineSizes.Length)];
        // Patterns 0 to 2 are cut down below, so a drawn size of 40,000 becomes 1,000 for them,
        // while the tiny steps and the spiral keep it.
        int pattern = random.Next(5);
        // Segments lying across one another (random ones span the whole part) cost the physics' pair search the
        // square of their number on the first step: 10,000 of them take many seconds. That is a matter for the
        // frame-time benchmark; here they are kept to a number that runs quickly.
        if (pattern is 0 or 1 or 2) count = Math.Min(count, MaxOverlappingPoints);
        // In the same order as the cases of the switch below; the pattern number picks from both.
        string[] patterns = ["random up to the coordinate limit", "all at one point", "back and forth on one line", "steps of a millionth", "a spiral"];
        var points = new JsonArray();
        const double limit = TiledLimits.MaxCoordinate;
        for (int i = 0; i < count; i++)
        {
            // The random factor lies from -1 up to but not including 1, so the points stay within
            // the coordinate limit. In the spiral point i is i away from the centre, 39,999 at
            // most.
            var (x, y) = pattern switch
            {
                0 => ((random.NextDouble() * 2 - 1) * limit, (random.NextDouble() * 2 - 1) * limit),
                1 => (5.0, 5.0),
                2 => (i % 2 == 0 ? 0.0 : 64.0, 0.0),
                3 => (i * 1e-6, -i * 1e-6),
                _ => (Math.Cos(i * 0.1) * i, Math.Sin(i * 0.1) * i),
            };
            points.Add(new JsonObject { ["x"] = x, ["y"] = y });
        }
        circuit["polyline"] = points;
        return $"circuit {circuit["id"]} given {count} points, {patterns[pattern]}";
    }

    /// <summary>
    /// The upper bound is exclusive, so lengths run from 2 to 59.
    /// </summary>
    private static string RandomGridPolyline(JsonObject root, Random random)
    {
        var circuits = Circuits(root);
        return GridPolyline(circuits[random.Next(circuits.Count)], CircuitKinds[random.Next(CircuitKinds.Length)],
            random.Next(GridPatterns.Length), length: random.Next(2, 60));
    }

    /// <summary>Redraws a circuit as a grid pattern of the given kind; a glass circuit is named so it gets its band.</summary>
    private static string GridPolyline(JsonObject circuit, string kind, int pattern, int length)
    {
        // Pixels to a grid step. Tiled's y axis points down, so the lines that go up have negative
        // y.
        const double unit = 32;
        var points = new List<(double X, double Y)>();
        for (int i = 0; i < length; i++)
        {
            switch (pattern)
            {
                case 0: points.Add((0, -i * unit)); break;
                case 1: points.Add((i * unit, 0)); break;
                // Doubles the count: a length of 10 gives 20 points, each pair of them a segment
                // of no length.
                case 2: points.Add((0, -i * unit)); points.Add((0, -i * unit)); break;
                // Integer division makes x and y step in turn: (0, 0), (0, -1), (1, -1), (1, -2),
                // (2, -2), in grid steps.
                case 3: points.Add(((i / 2) * unit, -((i + 1) / 2) * unit)); break;
                case 4:
                    // Three legs over the same line: with length 12 a leg is 4 and the heights are
                    // 0 1 2 3, 4 3 2 1, 0 1 2 3. The minimum of 2 keeps very short lines going up
                    // at least one step.
                    int leg = Math.Max(2, length / 3);
                    double y = i < leg ? i : i < 2 * leg ? 2 * leg - i : i - 2 * leg;
                    points.Add((0, -y * unit));
                    break;
                case 5: points.Add((i % 2 * unit, -i * unit)); break;
                // The test holds for multiples of 7, which get a tiny height: 7 lands at -0.007
                // and 14 at -0.014, close to point 0, while the others stand 16 pixels apart.
                case 6: points.Add((0, -(i * i % 7 == 0 ? i * 1e-3 : i * unit / 2))); break;
                default: points.Add(i == length - 1 ? (0, -unit) : (0, 0)); break;
            }
        }
        // The tiny heights come out of turn, so the points are put in order from 0 upwards on the
        // screen; unsorted, the line would run back over itself.
        if (pattern == 6) points.Sort((a, b) => b.Y.CompareTo(a.Y));
        circuit["polyline"] = new JsonArray(points.Select(p => (JsonNode)new JsonObject { ["x"] = p.X, ["y"] = p.Y }).ToArray());
        circuit["type"] = kind;
        if (kind == "GlassCircuit") circuit["name"] = $"GlassCircuit{circuit["id"]}";
        return $"circuit {circuit["id"]} redrawn as a {kind} of {points.Count} points, {GridPatterns[pattern]}";
    }

    private static string CircuitProperties(JsonObject root, Random random)
    {
        var circuits = Circuits(root);
        var circuit = circuits[random.Next(circuits.Count)];
        // Needed for the table below, where a circuit is linked to itself. The table is built on
        // each call for this and because its nodes can be placed in one tree only.
        int id = (int)circuit["id"]!;
        (string Name, string Type, JsonNode? Value)[] choices =
        [
            ("lineWidth", "float", JsonValue.Create(1e9)), ("lineWidth", "float", JsonValue.Create(-3)),
            ("lineWidth", "float", JsonValue.Create(0)), ("lineWidth", "float", JsonValue.Create(1e-30)),
            ("lineWidth", "float", JsonValue.Create(1e10)), ("lineWidth", "string", JsonValue.Create("wide")),
            ("switchStartPoint", "string", JsonValue.Create("NaN,NaN")), ("switchStartPoint", "string", JsonValue.Create("Infinity,0")),
            ("switchEndPoint", "string", JsonValue.Create("1e39,1")), ("switchEndPoint", "string", JsonValue.Create("1,2,3")),
            ("switchEndPoint", "string", JsonValue.Create("999999,-999999")), ("switchStartPoint", "float", JsonValue.Create(3)),
            ("nextCircuit", "object", JsonValue.Create(id)), ("nextCircuit", "object", JsonValue.Create(-5)),
            ("prevCircuit", "object", JsonValue.Create(987654)), ("nextCircuit", "int", JsonValue.Create(2)),
            ("isLevelPartStart", "string", JsonValue.Create("true")), ("isLevelPartEnd", "int", JsonValue.Create(1)),
            ("isMainPath", "bool", null), ("isReverseDirection", "class", new JsonObject()),
            ("lineWidth", "int", JsonValue.Create(1e20)),
        ];
        var (name, type, value) = choices[random.Next(choices.Length)];
        // A circuit that has no properties array gets a new one; an existing one is kept with its
        // other properties.
        var properties = circuit["properties"] as JsonArray ?? new JsonArray();
        circuit["properties"] = properties;
        // Added at the front, so it wins over a property of the same name already there.
        properties.Insert(0, new JsonObject { ["name"] = name, ["type"] = type, ["value"] = value });
        return $"circuit {id}: {name} ({type}) = {value?.ToJsonString() ?? "null"}";
    }

    private static string RepeatedObjects(JsonObject root, Random random)
    {
        var level = root["layers"]!.AsArray().OfType<JsonObject>().First(l => (string?)l["name"] == "Level");
        var objects = level["objects"]!.AsArray();
        var original = objects[random.Next(objects.Count)]!;
        // One copy in half of the cases, otherwise 2 to 199.
        int times = random.Next(2) == 0 ? 1 : random.Next(2, 200);
        // Copies that keep the id make it ambiguous for links between objects; new ids count up
        // from 10,000, to 10,198 at most.
        bool newIds = random.Next(2) == 0;
        int nextId = 10_000;
        for (int i = 0; i < times; i++)
        {
            // Goes through text to get a separate node that has no parent yet and can be added.
            var copy = JsonNode.Parse(original.ToJsonString())!;
            if (newIds) copy["id"] = nextId++;
            objects.Add(copy);
        }
        return $"object {original["id"]} repeated {times} times" + (newIds ? " with new ids" : " with its id");
    }

    private static readonly double[] PixelsPerUnitValues = [1e-30, 1e-46, 5e-324, 1e-6, 1e-3, 0.5, 10_000, 10_001, -1, 0, 1e308];

    private static string PixelsPerUnit(JsonObject root, Random random)
    {
        double value = PixelsPerUnitValues[random.Next(PixelsPerUnitValues.Length)];
        // One time in four the type says int, whatever the value, so 0.5 may be declared as an
        // int.
        string type = random.Next(4) == 0 ? "int" : "float";
        // Replaces the map's whole properties array, so other properties of the map are gone as
        // well.
        root["properties"] = new JsonArray(new JsonObject { ["name"] = "pixelsPerUnit", ["type"] = type, ["value"] = value });
        return $"pixelsPerUnit ({type}) = {value.ToString("R", CultureInfo.InvariantCulture)}";
    }

    // ---- the tree ---------------------------------------------------------------------------------------

    private static List<(JsonNode Parent, object Key, JsonNode? Node)> AllNodes(JsonNode root)
    {
        // Lists the places in the tree, each as parent and key, so that a value can be replaced or
        // removed where it stands, nulls included. The root has no parent and is not listed.
        // Entries come in document order, which keeps a seeded pick the same, and array positions
        // hold only until the tree is changed.
        var all = new List<(JsonNode, object, JsonNode?)>();
        void Walk(JsonNode node)
        {
            if (node is JsonObject o)
                foreach (var (key, child) in o.ToList())
                {
                    all.Add((o, key, child));
                    if (child != null) Walk(child);
                }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++)
                {
                    all.Add((a, i, a[i]));
                    if (a[i] != null) Walk(a[i]!);
                }
        }
        Walk(root);
        return all;
    }

    /// <summary>
    /// An empty list makes this throw, so a source must offer at least one place of the sort asked
    /// for.
    /// </summary>
    private static T Pick<T>(List<T> items, Random random) => items[random.Next(items.Count)];

    /// <summary>
    /// The value must not belong to a tree already. The key is a name for an object and an index
    /// for an array, as AllNodes stores them.
    /// </summary>
    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else parent.AsArray()[(int)key] = value;
    }

    /// <summary>
    /// A missing node counts as JSON null, so null is not taken for a change from null.
    /// </summary>
    private static bool SameKind(JsonNode? a, JsonNode? b) =>
        (a?.GetValueKind() ?? JsonValueKind.Null) == (b?.GetValueKind() ?? JsonValueKind.Null);

    /// <summary>
    /// Gives paths such as $.layers[0].name, to find the spot in the file.
    /// </summary>
    private static string Describe(JsonNode parent, object key) => $"{parent.GetPath()}{(key is int i ? $"[{i}]" : $".{key}")}";

    private static List<(string, string)> LoadSources()
    {
        // Copies of the shipped parts kept with the tests: the damage drawn from a seed stays the same as parts are added.
        string folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Reliability");
        // Sorted by ordinal name because the file system promises no order and a seed picks
        // sources by position.
        var sources = new List<(string, string)>();
        foreach (var file in Directory.GetFiles(folder, "*.tmj").Order(StringComparer.Ordinal))
            sources.Add((Path.GetFileName(file), File.ReadAllText(file, Encoding.UTF8)));
        if (sources.Count == 0) throw new InvalidOperationException($"no level parts in {folder}");
        return sources;
    }
}

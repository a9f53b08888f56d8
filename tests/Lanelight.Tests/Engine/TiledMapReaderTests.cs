/*
 * Pins down how TiledMapReader turns Tiled JSON into a TiledMap, and how that map is read, changed
 * and written back. Some tests read the fixture part_sample.tmj from disk, while others pass small
 * JSON texts to Parse, whose second argument is the file name that errors must quote. The
 * malformed cases are rows of MalformedMaps, built with MapWithObjects and ObjectWithProperty so
 * that each row shows little more than its fault. The last tests cover typed property access, the
 * reuse of parsed points, and a round trip through ToJson.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class TiledMapReaderTests
{
    /// <summary>
    /// Resolves against the folder the tests run from, so a fixture has to be copied to the build
    /// output to be found. SceneTestContent uses it as well.
    /// </summary>
    internal static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Tiled", name);

    /// <summary>
    /// Compares by distance because scaling pixels to units may leave rounding errors; values that
    /// must survive exactly are compared with Assert.Equal instead.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Fixture_reads_into_world_units_with_y_flipped()
    {
        var map = TiledMapReader.Read(FixturePath("part_sample.tmj"));

        Assert.Equal(16f, map.PixelsPerUnit);
        // Counts objects in nested layers too: three in "Level" and one in "Stars", which sits
        // inside a group.
        Assert.Equal(4, map.ObjectCount);
        var level = map.FindLayer("Level")!;
        Assert.True(level.IsObjectLayer);
        Assert.Equal([1, 2, 3], level.Objects.Select(o => o.Id));

        var circuit = level.Objects[0];
        Assert.Equal(TiledShape.Polyline, circuit.Shape);
        Assert.Equal(("Circuit", "Circuit"), (circuit.Name, circuit.Type));
        Near(new Vector2(2, -4), circuit.WorldPosition);
        // Local points are relative to the object's own position, so the first is (0, 0), and they
        // are scaled and flipped like positions.
        var points = circuit.GetLocalPoints();
        Assert.Equal(3, points.Length);
        Near(new Vector2(0, 0), points[0]);
        Near(new Vector2(4, 0), points[1]);
        Near(new Vector2(4, 2), points[2]);
        Assert.True(circuit.GetBool("isLevelPartStart"));
        Assert.False(circuit.GetBool("isLevelPartEnd"));
        Assert.True(circuit.GetBool("isMainPath"));
        Assert.Equal(0.4f, circuit.GetFloat("lineWidth"), 5);
        Assert.Equal(2, circuit.GetObjectId("nextCircuit"));
        Assert.Equal(0, circuit.GetObjectId("prevCircuit"));
        // The link is stored as an id only; FindObject resolves it to the same instance that the
        // layer holds, not to a copy.
        Assert.Same(level.Objects[1], map.FindObject(circuit.GetObjectId("nextCircuit")));
        // Switch points are stored in world units already: no flip, no scale.
        Near(new Vector2(3.5f, 1.25f), circuit.GetPoint("switchStartPoint")!.Value);
        Near(new Vector2(4f, -1f), circuit.GetPoint("switchEndPoint")!.Value);

        var inversion = level.Objects[1];
        Assert.Equal("InversionCircuit", inversion.Type); // written as "class"
        Near(new Vector2(6, -3), inversion.WorldPosition);
        Near(new Vector2(0, 3), inversion.GetLocalPoints()[1]);
        // Tiled counts clockwise degrees as positive, and flipping y reverses the sense of
        // turning, so a quarter turn clockwise becomes -90.
        Assert.Equal(-90f, inversion.WorldRotation);
        Assert.True(inversion.GetBool("isLevelPartEnd"));
        Assert.True(inversion.GetBool("isReverseDirection"));
        Assert.Equal(1, inversion.GetObjectId("prevCircuit"));
        var tint = inversion.Properties.Find("tint")!;
        // A class property keeps its custom type name in PropertyType and its members as raw JSON
        // in Value.
        Assert.Equal(("class", "CircuitTint", 2), (tint.Type, tint.PropertyType, tint.Value!["glow"]!.GetValue<int>()));

        var hint = level.Objects[2];
        Assert.Equal((TiledShape.Rectangle, "TutorialHint"), (hint.Shape, hint.Type));
        Near(new Vector2(7, -1), hint.WorldPosition);
        Near(new Vector2(2, 4), hint.WorldSize);
        // The rectangle's position is its top-left corner and world y points up, so the centre is
        // half the size with y negated: size (2, 4) gives (1, -2).
        Near(new Vector2(1, -2), hint.LocalCenter);
        Assert.Equal((true, false, false), (hint.GetBool("isLeft"), hint.GetBool("isDoubleTap"), hint.GetBool("isTutorialFinished")));

        var backdrop = map.Layers[0];
        Assert.True(backdrop.IsGroup);
        var stars = Assert.Single(backdrop.Layers);
        // FindLayer has to look inside groups, since "Stars" is not a top-level layer.
        Assert.Same(stars, map.FindLayer("Stars"));
        Assert.Same(backdrop, stars.Parent);
        // At 16 pixels per unit the summed offset of (48, -16) pixels becomes (3, 1): offsets add
        // up through the parents, then are scaled and flipped.
        Near(new Vector2(3, 1), stars.WorldOffset); // (32 + 16, -16) px through the group
        var star = Assert.Single(stars.Objects);
        Assert.Equal((TiledShape.Point, false), (star.Shape, star.Visible));
        Near(new Vector2(0.5f, -0.5f), star.WorldPosition);

        // GetObjectLayers fills the caller's list in document order and descends into groups:
        // "Stars" comes first because its group is Layers[0], and the group itself is left out.
        var layers = new List<TiledLayer>();
        map.GetObjectLayers(layers);
        Assert.Equal(["Stars", "Level"], layers.Select(l => l.Name));
    }

    [Theory]
    [InlineData("", 2f, -1f)] // no property: 32 pixels per unit
    [InlineData("""{"name":"pixelsPerUnit","type":"float","value":64}""", 1f, -0.5f)]
    [InlineData("""{"name":"pixelsPerUnit","type":"int","value":8}""", 8f, -4f)]
    public void Pixels_per_unit_comes_from_the_map_property(string property, float x, float y)
    {
        // The object sits at pixel (64, 32), so 64 pixels per unit gives (1, -0.5) and 8 gives (8,
        // -4). Its second point is at (32, 32), half the x and the same y, which is why one pair
        // of expected numbers serves both checks below.
        string json = $$"""
            {"type":"map","properties":[{{property}}],"layers":[{"type":"objectgroup","name":"Level","objects":[
              {"id":1,"x":64,"y":32,"polyline":[{"x":0,"y":0},{"x":32,"y":32}]}]}]}
            """;
        var obj = TiledMapReader.Parse(json, "ppu.tmj").FindLayer("Level")!.Objects[0];
        Near(new Vector2(x, y), obj.WorldPosition);
        Near(new Vector2(x / 2, y), obj.GetLocalPoints()[1]);
    }

    /// <summary>
    /// A valid object for the rows whose fault lies elsewhere: in the map's properties, or in the
    /// same id appearing twice.
    /// </summary>
    private const string GoodObject = """{"id":1,"x":0,"y":0,"polyline":[{"x":0,"y":0},{"x":1,"y":1}]}""";

    private static string MapWithObjects(string objects, string mapProperties = "[]") =>
        $$"""{"type":"map","properties":{{mapProperties}},"layers":[{"type":"objectgroup","name":"Level","objects":[{{objects}}]}]}""";

    /// <summary>
    /// The value is pasted in as raw JSON, so a text value must bring its own quotes, as in
    /// "\"yes\"". The object has no name, hence the '' after its id in the expected messages.
    /// </summary>
    private static string ObjectWithProperty(string type, string value) =>
        MapWithObjects($$"""{"id":1,"x":0,"y":0,"properties":[{"name":"p","type":"{{type}}","value":{{value}}}]}""");

    /// <summary>
    /// Each row holds a case name, the JSON and a fragment the error must contain. The case name is
    /// used only in the failure text, to tell which row broke.
    /// </summary>
    public static TheoryData<string, string, string> MalformedMaps()
    {
        // One point over the limit, the smallest polyline that must be refused. The row below
        // expects the text "more than 10000", so changing TiledLimits.MaxPointsPerObject means
        // changing that text too.
        string manyPoints = string.Join(",", Enumerable.Repeat("""{"x":0,"y":0}""", TiledLimits.MaxPointsPerObject + 1));
        return new TheoryData<string, string, string>
        {
            { "not json", """{"layers": [""", "not valid JSON" },
            { "array root", "[]", "not a JSON object" },
            { "tileset", """{"type":"tileset","layers":[]}""", "not a Tiled map" },
            { "no layers", """{"type":"map"}""", "the map has no \"layers\" list" },
            { "layers not a list", """{"layers":{}}""", "\"layers\" of the map is not a list" },
            { "layer without type", """{"layers":[{"name":"Level","objects":[]}]}""", "layer 'Level' has no \"type\"" },
            { "object layer without objects", """{"layers":[{"type":"objectgroup","name":"Level"}]}""", "layer 'Level' has no \"objects\" list" },
            { "group without layers", """{"layers":[{"type":"group","name":"G"}]}""", "layer 'G' has no \"layers\" list" },
            { "object without id", MapWithObjects("""{"x":0,"y":0}"""), "object 0 of layer 'Level' has no \"id\"" },
            { "object without x", MapWithObjects("""{"id":7,"y":0}"""), "object 7 has no \"x\"" },
            { "x as text", MapWithObjects("""{"id":7,"x":"10","y":0}"""), "\"x\" of object 7 must be a number" },
            { "absurd y", MapWithObjects("""{"id":7,"x":0,"y":1e12}"""), "\"y\" of object 7 is 1e12, outside" },
            { "infinite x", MapWithObjects("""{"id":7,"x":1e400,"y":0}"""), "\"x\" of object 7 is 1e400, outside" },
            { "negative width", MapWithObjects("""{"id":7,"x":0,"y":0,"width":-3}"""), "\"width\" of object 7 is -3" },
            { "duplicate ids", MapWithObjects(GoodObject + "," + GoodObject), "object id 1 is used twice" },
            { "one-point polyline", MapWithObjects("""{"id":7,"x":0,"y":0,"polyline":[{"x":0,"y":0}]}"""), "polyline of object 7 has 1 points, fewer than 2" },
            { "too many points", MapWithObjects($$"""{"id":7,"x":0,"y":0,"polyline":[{{manyPoints}}]}"""), "more than 10000" },
            { "point without y", MapWithObjects("""{"id":7,"x":0,"y":0,"polyline":[{"x":0,"y":0},{"x":1}]}"""), "point 1 of the polyline of object 7 has no \"y\"" },
            { "properties not a list", MapWithObjects("""{"id":7,"name":"c","x":0,"y":0,"properties":{}}"""), "properties of object 7 'c' are not a list" },
            { "bool as text", ObjectWithProperty("bool", "\"yes\""), "property 'p' of object 1 '' must be true or false" },
            { "float as NaN text", ObjectWithProperty("float", "\"NaN\""), "property 'p' of object 1 '' must be a number" },
            { "absurd float", ObjectWithProperty("float", "1e300"), "property 'p' of object 1 '' is 1e300, outside" },
            { "fractional int", ObjectWithProperty("int", "1.5"), "must be a whole number" },
            { "object id as text", ObjectWithProperty("object", "\"2\""), "must be an object id" },
            { "negative object id", ObjectWithProperty("object", "-1"), "must be an object id" },
            { "string as number", ObjectWithProperty("string", "3"), "must be text" },
            { "property without value", MapWithObjects("""{"id":1,"x":0,"y":0,"properties":[{"name":"p","type":"bool"}]}"""), "has no value" },
            { "zero pixels per unit", MapWithObjects(GoodObject, """[{"name":"pixelsPerUnit","type":"float","value":0}]"""), "'pixelsPerUnit' is 0" },
            { "pixels per unit as text", MapWithObjects(GoodObject, """[{"name":"pixelsPerUnit","type":"string","value":"32"}]"""), "'pixelsPerUnit' is of type string" },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedMaps))]
    public void Malformed_maps_are_refused_naming_the_file_and_the_problem(string caseName, string json, string problem)
    {
        // The file name is only a label here: Parse works on the text, and no such file has to
        // exist.
        var e = Assert.Throws<TiledMapException>(() => TiledMapReader.Parse(json, "levels/broken.tmj"));
        Assert.Equal("levels/broken.tmj", e.FileName);
        Assert.StartsWith("levels/broken.tmj: ", e.Message);
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{caseName}: \"{e.Message}\" does not say \"{problem}\"");
    }

    [Fact]
    public void Reading_a_missing_or_garbled_file_names_it()
    {
        string dir = Directory.CreateTempSubdirectory("lanelight-tiled-").FullName;
        try
        {
            string missing = Path.Combine(dir, "gone.tmj");
            var e = Assert.Throws<TiledMapException>(() => TiledMapReader.Read(missing));
            // The whole message is compared here, whereas the garbled case fixes only its start
            // and leaves the detail after "not valid JSON" open.
            Assert.Equal($"{missing}: file not found", e.Message);

            string garbled = Path.Combine(dir, "garbled.tmj");
            // Written as raw bytes, because writing a string would encode it into valid text
            // first.
            File.WriteAllBytes(garbled, [0x7b, 0xff, 0xfe, 0x00]);
            e = Assert.Throws<TiledMapException>(() => TiledMapReader.Read(garbled));
            Assert.StartsWith($"{garbled}: not valid JSON", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Typed_access_to_a_property_of_another_type_names_the_file_object_and_property()
    {
        var circuit = TiledMapReader.Read(FixturePath("part_sample.tmj")).FindObject(1)!;

        var e = Assert.Throws<TiledMapException>(() => circuit.GetBool("switchStartPoint"));
        // EndsWith is used because the message begins with the full fixture path, which differs
        // between machines.
        Assert.EndsWith("part_sample.tmj: property 'switchStartPoint' of object 1 'Circuit' is of type string, expected bool", e.Message);
        e = Assert.Throws<TiledMapException>(() => circuit.GetObjectId("isMainPath"));
        Assert.Contains("'isMainPath' of object 1 'Circuit' is of type bool, expected object", e.Message);

        // Points are stored as string properties, so "4;2" passes the type check and fails only
        // when its text is parsed as "x,y".
        var badPoint = TiledMapReader.Parse(ObjectWithProperty("string", "\"4;2\""), "p.tmj").FindObject(1)!;
        e = Assert.Throws<TiledMapException>(() => badPoint.GetPoint("p"));
        Assert.Equal("p.tmj: property 'p' of object 1 '' is \"4;2\", expected a point \"x,y\"", e.Message);
    }

    /// <summary>A part is read once and built again and again: its points are parsed the first time only, and a point set later is the one read.</summary>
    [Fact]
    public void A_point_read_again_makes_no_garbage_and_is_the_one_set_last()
    {
        var circuit = TiledMapReader.Read(FixturePath("part_sample.tmj")).FindObject(1)!;
        // The first read parses the text and may allocate, so it has to come before the counter is
        // taken. The counter covers this thread only, which keeps tests running in parallel out of
        // the result.
        var first = circuit.GetPoint("switchStartPoint");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = circuit.GetPoint("switchStartPoint");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, again);

        // Both setters must replace the point remembered from the earlier reads; otherwise the
        // next GetPoint would return the old one.
        circuit.SetPoint("switchStartPoint", new Vector2(7f, -3f));
        Assert.Equal(new Vector2(7f, -3f), circuit.GetPoint("switchStartPoint"));
        circuit.SetString("switchStartPoint", "");
        Assert.Null(circuit.GetPoint("switchStartPoint"));

        var badPoint = TiledMapReader.Parse(ObjectWithProperty("string", "\"4;2\""), "p.tmj").FindObject(1)!;
        // Read twice on purpose: a failed parse must throw again and not leave a remembered result
        // behind.
        Assert.Throws<TiledMapException>(() => badPoint.GetPoint("p"));
        Assert.Throws<TiledMapException>(() => badPoint.GetPoint("p"));
    }

    [Fact]
    public void Setting_properties_writes_them_back_and_keeps_the_rest_of_the_file()
    {
        var map = TiledMapReader.Read(FixturePath("part_sample.tmj"));
        var inversion = map.FindObject(2)!;
        inversion.SetObjectId("nextCircuit", 1);
        inversion.SetPoint("switchStartPoint", new Vector2(-2.5f, 0.125f));
        inversion.SetBool("isReverseDirection", false);
        // The value does not fit the declared type, so the call must throw before anything is
        // stored; the next line checks that no half-made property remains.
        Assert.Throws<TiledMapException>(() => inversion.SetProperty("isMainPath", "bool", JsonValue.Create("no")));
        Assert.False(inversion.Properties.Contains("isMainPath"));

        var reread = TiledMapReader.Parse(map.ToJson(), "again.tmj");
        var again = reread.FindObject(2)!;
        Assert.Equal(1, again.GetObjectId("nextCircuit"));
        // Exact equality is possible because -2.5 and 0.125 have exact binary and short decimal
        // forms, so nothing is lost on the way through text.
        Assert.Equal(new Vector2(-2.5f, 0.125f), again.GetPoint("switchStartPoint"));
        Assert.False(again.GetBool("isReverseDirection"));
        Assert.Equal(1, again.GetObjectId("prevCircuit"));
        Assert.Equal(2, again.Properties.Find("tint")!.Value!["glow"]!.GetValue<int>());
        // SetBool overwrote a property that was already there, so only nextCircuit and
        // switchStartPoint add to the count.
        Assert.Equal(6, again.Properties.Count); // four as read, two added
        // The editor's own settings must survive the round trip, and the untouched object 1 must
        // come out as identical JSON.
        Assert.Equal("part_sample.tmj", reread.Document["editorsettings"]!["export"]!["target"]!.GetValue<string>());
        Assert.Equal("1.10.2", reread.Document["tiledversion"]!.GetValue<string>());
        Assert.Equal(map.FindObject(1)!.Json.ToJsonString(), reread.FindObject(1)!.Json.ToJsonString());
    }
}

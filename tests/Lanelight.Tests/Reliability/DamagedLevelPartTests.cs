using System.Globalization;
using System.Text;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Track;

namespace Lanelight.Tests.Reliability;

/// <summary>Damage the fuzz run found, kept as plain cases: each must be refused naming the file, or played through.</summary>
public class DamagedLevelPartTests
{
    private static string Circuit(int id, string type, string points, string properties, string? name = null) =>
        $$"""{"id":{{id}},"name":"{{name ?? "C" + id}}","type":"{{type}}","x":0,"y":{{-id * 64}},"polyline":[{{points}}],"properties":[{{properties}}]}""";

    private static string Part(string mapProperties, params string[] circuits) =>
        $$"""{"type":"map","properties":[{{mapProperties}}],"layers":[{"type":"objectgroup","name":"Level","objects":[{{string.Join(",", circuits)}}]}]}""";

    private const string Straight = """{"x":0,"y":0},{"x":0,"y":-64}""";
    private static readonly string StartCircuit = Circuit(1, "Circuit", Straight, """{"name":"isLevelPartStart","type":"bool","value":true}""");
    private static readonly string EndCircuit = Circuit(2, "Circuit", Straight, """{"name":"isLevelPartEnd","type":"bool","value":true}""");

    [Theory]
    [InlineData(1e-46)]  // a float 0: every coordinate NaN
    [InlineData(5e-324)] // the smallest double above 0
    [InlineData(1e-30)]  // coordinates near the largest float
    [InlineData(0.009)]
    public void A_pixels_per_unit_that_would_lose_the_coordinates_is_refused_naming_the_file(double pixelsPerUnit)
    {
        using var content = new LevelPartFuzzContent();
        string value = pixelsPerUnit.ToString("R", CultureInfo.InvariantCulture);
        string path = content.WriteDamaged(Part($$"""{"name":"pixelsPerUnit","type":"float","value":{{value}}}""", StartCircuit, EndCircuit));

        var e = Assert.Throws<TiledMapException>(() => TiledMapReader.Read(path));

        Assert.Equal(path, e.FileName);
        Assert.Contains($"map property 'pixelsPerUnit' is {pixelsPerUnit.ToString(CultureInfo.CurrentCulture)}", e.Message);
    }

    [Fact]
    public void The_fewest_pixels_per_unit_allowed_still_reads()
    {
        var map = TiledMapReader.Parse(Part("""{"name":"pixelsPerUnit","type":"float","value":0.01}""", StartCircuit, EndCircuit), "part50.tmj");
        Assert.Equal(0.01f, map.PixelsPerUnit);
    }

    /// <summary>A glass circuit (its name makes it a filled band) running back and forth over one segment: the band folds onto itself.</summary>
    private static string DoublingBack(int points)
    {
        var text = new StringBuilder();
        for (int i = 0; i < points; i++) text.Append(i == 0 ? "" : ",").Append(i % 2 == 0 ? """{"x":0,"y":0}""" : """{"x":64,"y":0}""");
        return Circuit(3, "GlassCircuit", text.ToString(), """{"name":"lineWidth","type":"float","value":0.4}""", name: "GlassCircuitFold");
    }

    [Theory]
    [InlineData(13)]
    [InlineData(21)]
    [InlineData(501)]
    public void A_glass_circuit_that_doubles_back_on_itself_is_loaded_and_played_without_bringing_the_game_down(int points)
    {
        // Before the fix the first physics step after this load overflowed the stack: the whole process died.
        using var content = new LevelPartFuzzContent();
        content.WriteDamaged(Part("", StartCircuit, EndCircuit, DoublingBack(points)));
        var host = new TestHost();
        LevelPartBuilder.Install(host.World);
        host.World.SceneManager.LoadBuildList(content.SceneList);

        var load = host.World.SceneManager.LoadSceneAsync("part50");
        Assert.True(StreamedPart.WaitAndActivate(host, load), "the load did not finish once the file was read");
        host.RunFrames(5);

        Assert.Null(load.Error);
        var glass = host.World.Find("GlassCircuitFold")!.GetComponent<Circuit>()!;
        Assert.NotNull(glass.polygonCollider2D);
        Assert.Equal(points, glass.path.NumPoints);
        Assert.Equal(0, content.Log.Count(LogLevel.Error));
    }
}

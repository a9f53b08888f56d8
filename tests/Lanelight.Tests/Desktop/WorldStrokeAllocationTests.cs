using System.Numerics;
using Lanelight.Desktop.Rendering;
using Lanelight.Engine;

namespace Lanelight.Tests.Desktop;

/// <summary>
/// A line first seen in the middle of a run, however long its dashes or marks come out, is built into the world's
/// strokes without growing a buffer: the window's frames allocate nothing.
/// </summary>
public class WorldStrokeAllocationTests
{
    public static TheoryData<string, LineLook> Looks => new()
    {
        { "solid", LineLook.Plain },
        { "dashed", new LineLook(1f, 0f, 1f, DashLength: 1f, GapLength: 0.5f) },
        { "dots", new LineLook(1f, 0f, 1f, Pattern: LinePattern.Dots, PatternSpacing: 0.25f) },
        { "chevrons", new LineLook(1f, 0f, 1f, Pattern: LinePattern.Chevrons, PatternSpacing: 0.25f) },
        { "jagged", new LineLook(1f, 0f, 1f, Pattern: LinePattern.Jagged, PatternSpacing: 0.25f) },
        { "hatched", new LineLook(1f, 0f, 1f, Pattern: LinePattern.Hatched, PatternSpacing: 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_long_line_is_built_into_fresh_world_strokes_without_allocating(string name, LineLook look)
    {
        var stroke = new StrokeBuilder(WorldRenderer.WorldStrokeVertices, WorldRenderer.WorldStrokePoints);
        var dashes = new DashedStroke(WorldRenderer.WorldStrokePoints);
        var patterns = new PatternStroke(WorldRenderer.WorldStrokePoints);
        // A short line first, as the run's first frames draw: whatever is done once per process is done then.
        var (shortPoints, shortDistances, shortWidths, shortColors) = Line(2);
        Add(stroke, dashes, patterns, look, shortPoints, shortDistances, shortWidths, shortColors);
        stroke.Clear();
        // A circuit's line bent up and down every unit, 80 units of it on screen at 10 pixels a unit.
        var (points, distances, widths, colors) = Line(81);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Add(stroke, dashes, patterns, look, points, distances, widths, colors);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(stroke.VertexCount > 0, $"{name}: the line is drawn");
        Assert.Equal(0, allocated);
    }

    private static void Add(StrokeBuilder stroke, DashedStroke dashes, PatternStroke patterns, in LineLook look,
        Vector2[] points, float[] distances, float[] widths, Color[] colors)
    {
        if (look.IsPatterned) patterns.Add(stroke, look, points, distances, widths, colors);
        else dashes.Add(stroke, look, points, distances, widths, colors, loop: false);
    }

    private static (Vector2[] Points, float[] Distances, float[] Widths, Color[] Colors) Line(int count)
    {
        var points = new Vector2[count];
        var distances = new float[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Vector2(10f * i, i % 2 == 0 ? 0f : 4f);
            if (i > 0) distances[i] = distances[i - 1] + Vector2.Distance(points[i - 1], points[i]) / 10f;
        }
        return (points, distances, Enumerable.Repeat(2f, count).ToArray(), Enumerable.Repeat(Color.White, count).ToArray());
    }
}

/*
 * Builds each level part in the shipped content with the game's builder, all in one world, and
 * checks that it has a start circuit, an end circuit and colliders of real size, with nothing
 * logged except at information level.
 */
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

public class ShippedLevelPartsTests
{
    [Fact]
    public void Every_shipped_level_part_becomes_circuits_with_a_start_an_end_and_solid_colliders()
    {
        using var t = new TrackTestWorld();
        int parts = 0;

        foreach (var file in Directory.GetFiles(Path.Combine(Platform.ContentPath, "levels"), "*.tmj"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!LevelPartFormat.IsLevelPart(name)) continue;
            parts++;
            var level = t.BuildFile(file);
            Assert.True(LevelContainers.findFirstCircuit(level) != null, name + " has no start circuit");
            Assert.True(LevelContainers.findLastCircuit(level) != null, name + " has no end circuit");
            foreach (var circuit in level.GetComponentsInChildren<Circuit>())
            {
                // Glass circuits have their shape in the polygon collider, the others in the edge
                // collider.
                Collider2D collider = circuit.Name.StartsWith("GlassCircuit") ? circuit.polygonCollider2D! : circuit.edgeCollider2D!;
                Assert.True(collider.Bounds.Size.Length() > 0.1f, $"{name}: {circuit.Name} has no collider shape");
            }
            level.Name = "Built " + name;
        }

        // Without a minimum, an empty folder would let the loop pass with nothing checked.
        Assert.True(parts >= 3, $"only {parts} level parts in the build");
        Assert.DoesNotContain(t.LogCapture.Entries, e => e.Level != LogLevel.Info);
    }
}

using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;

namespace Lanelight.Tests.Track;

/// <summary>The dots at the ends of the circuits of unloaded parts are put on the circuits built next, as new ones.</summary>
public sealed class JointDotPoolTests
{
    [Fact]
    public void The_joint_dots_of_an_unloaded_part_come_back_on_later_circuits_as_new_ones_would_be()
    {
        using var rig = new StreamingRig(seed: 8);
        var oldest = rig.AddPart();
        var dirtied = new HashSet<GameObject>();
        var material = new Material("glassy");
        foreach (var circuit in oldest.GetComponentsInChildren<Circuit>())
            for (int j = 0; j < 2; j++)
            {
                // What the theme does to a dot, and more: whatever is changed must not come back.
                var dot = circuit.Transform.GetChild(j).GameObject;
                var line = dot.GetComponent<LineRenderer>()!;
                line.Material = material;
                line.StartColor = line.EndColor = new Color(0.9f, 0.1f, 0.1f);
                line.Loop = true;
                line.NumCornerVertices = 7;
                line.SortingOrder = 5;
                line.Enabled = false;
                dot.Tag = "Dirty";
                dot.Layer = 3;
                dot.Transform.LocalScale = new Vector3(2f);
                dirtied.Add(dot);
            }
        Assert.NotEmpty(dirtied);
        rig.AddPart();
        rig.AddPart();
        rig.AddPart(); // the fourth unloads the first
        Assert.True(oldest.IsDestroyed);
        Assert.All(dirtied, dot => Assert.False(dot.IsDestroyed));

        // New circuits made the same way in a world of their own, whose pool holds nothing: their dots are new.
        var elsewhere = new TestHost();
        rig.World.MakeCurrent();
        var reused = 0;
        for (int i = 0; i < 3 && reused == 0; i++)
        {
            var part = rig.AddPart();
            var container = new GameObject("container", elsewhere.World);
            container.Transform.Position = part.Transform.Position;
            foreach (var circuit in part.GetComponentsInChildren<Circuit>())
            {
                var points = circuit.path.localPoints.ToArray();
                var fresh = CircuitFactory.Create(elsewhere.World, circuit.Name, circuit.Tag, circuit.Transform.LocalPosition, points,
                    circuit.lRenderer!.StartWidth, container.Transform);
                for (int j = 0; j < 2; j++)
                {
                    var dot = circuit.Transform.GetChild(j).GameObject;
                    if (!dirtied.Contains(dot)) continue;
                    reused++;
                    FreshState.AssertSame(fresh.Transform.GetChild(j).GameObject, dot, Vector3.Zero);
                }
            }
            rig.World.MakeCurrent();
        }
        Assert.Equal(0, JointDotPool.Of(elsewhere.World).KeptCount);

        Assert.True(reused > 0, "no dot of the unloaded part was used again");
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}

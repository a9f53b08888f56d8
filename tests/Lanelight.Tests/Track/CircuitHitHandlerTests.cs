/*
 * Lays out small sets of circuits around the origin, runs CircuitHitHandler's sideways tests
 * against them and checks the flags and the hit left in a CircuitHit record. Most situations are
 * rows of a table, which one theory looks up by name, lays out and tests either plainly or with
 * widening. The remaining tests cover what a reused record keeps after a refusal, the reach of a
 * switch, and that repeated tests allocate nothing. A record is filled in by the call, so its
 * flags describe the latest test made with it.
 */
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Track;

/// <summary>
/// The avatar stands at the origin on "Own", a circuit along the x axis, and tests upwards (its left side);
/// its right vector is +x. Every other piece is a horizontal circuit at some height.
/// </summary>
public class CircuitHitHandlerTests
{
    /// <summary>
    /// A horizontal circuit from X0 to X1 at height Y. The name matters as well as the tag: a solid
    /// glass band is built for names such as GlassCircuitT, which is why the glass pieces are named
    /// that way.
    /// </summary>
    private sealed record Piece(string Name, string Tag, float Y, float X0 = -5f, float X1 = 5f, float Width = 0.15f);

    /// <summary>
    /// What is laid out, how it is tested and what is expected. The flags left out are expected to
    /// be false, and a null HitName means that the record must hold no collider.
    /// </summary>
    private sealed record Case(Piece[] Pieces, bool Approximate = false, string Current = "Own", string? Prev = null,
        bool Active = false, bool Weak = false, bool Inactive = false, bool GlassInside = false,
        string? HitName = null, float HitY = 0f);

    /// <summary>
    /// The heights sit around a reach of 1.8: 1.7 is hit and 1.9 is not. A circuit at 2 is still
    /// found behind a weak one at 1, so the search beyond a weak circuit goes farther than the
    /// first ray. Glass is hit at the edge of its band, not at its middle line: 1 - 0.3 / 2 = 0.85
    /// from below, and 0.15 + 0.2 / 2 = 0.25 for the far edge of a band that lies before the ray's
    /// origin. Pieces spanning 0.3 to 0.8 in x miss the straight ray at x = 0, so only widening can
    /// find them.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a circuit 1.9 away is out of reach"] = new([new("T", "Circuit", 1.9f)]),
        ["a circuit 1.7 away is reached"] = new([new("T", "Circuit", 1.7f)], Active: true, HitName: "T", HitY: 1.7f),
        ["a circuit 0.2 away lies inside the ray's offset"] = new([new("T", "Circuit", 0.2f)]),
        ["an inversion circuit may be switched onto"] = new([new("T", "InversionCircuit", 1f)], Active: true, HitName: "T", HitY: 1f),
        ["the own circuit in the way hides a target behind it"] =
            new([new("Loop", "Circuit", 0.8f), new("T", "Circuit", 1.5f)], Current: "Loop", HitName: "Loop", HitY: 0.8f),
        ["a weak circuit with a circuit beyond gives the circuit"] =
            new([new("W", "WeakCircuit", 1f), new("T", "Circuit", 2f)], Active: true, HitName: "T", HitY: 2f),
        ["a weak circuit with nothing beyond is taken"] =
            new([new("W", "WeakCircuit", 1f)], Active: true, Weak: true, HitName: "W", HitY: 1f),
        ["a weak circuit with an inactive one beyond is deadly"] =
            new([new("W", "WeakCircuit", 1f), new("D", "InactiveCircuit", 2f)], Inactive: true, HitName: "D", HitY: 2f),
        ["an inactive circuit is deadly"] = new([new("D", "InactiveCircuit", 1f)], Inactive: true, HitName: "D", HitY: 1f),
        ["a glass circuit is deadly"] =
            new([new("GlassCircuitT", "GlassCircuit", 1f, Width: 0.3f)], Inactive: true, HitName: "GlassCircuitT", HitY: 0.85f),
        ["glass before the ray's origin makes the target deadly"] =
            new([new("GlassCircuitG", "GlassCircuit", 0.15f, Width: 0.2f), new("T", "Circuit", 1.2f)],
                Inactive: true, GlassInside: true, HitName: "GlassCircuitG", HitY: 0.25f),
        ["an untagged object on the layer gives no flags but its hit"] =
            new([new("Thing", "Untagged", 1f)], HitName: "Thing", HitY: 1f),
        ["the previous circuit straight out is taken"] =
            new([new("Back", "Circuit", 1f)], Approximate: true, Prev: "Back", Active: true, HitName: "Back", HitY: 1f),
        ["widening finds a circuit only reachable from start plus s"] =
            new([new("T", "Circuit", 1f, 0.3f, 0.8f)], Approximate: true, Active: true, HitName: "T", HitY: 1f),
        ["widening finds a circuit only reachable from start minus s"] =
            new([new("T", "Circuit", 1f, -0.8f, -0.3f)], Approximate: true, Active: true, HitName: "T", HitY: 1f),
        ["widening past the own circuit on one side finds the target on the other"] =
            new([new("Side", "Circuit", 1f, -0.8f, -0.3f), new("T", "Circuit", 1f, 0.3f, 0.8f)],
                Approximate: true, Current: "Side", Active: true, HitName: "T", HitY: 1f),
        ["a deadly circuit found only by widening gives nothing"] =
            new([new("D", "InactiveCircuit", 1f, 0.3f, 0.8f)], Approximate: true),
        ["the previous circuit found only by widening gives nothing"] =
            new([new("Back", "Circuit", 1f, 0.3f, 0.8f)], Approximate: true, Prev: "Back"),
        ["the plain test does not widen"] = new([new("T", "Circuit", 1f, 0.3f, 0.8f)]),
    };

    /// <summary>
    /// The theory data carries the names alone, and the test looks the case up again; a failing
    /// case is then reported by its description.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static Dictionary<string, Circuit> Lay(TrackTestWorld t, Piece[] pieces)
    {
        // "Own" is always laid, even when a case names another piece as the current circuit, so
        // the avatar's line at height 0 is part of every layout.
        var made = new Dictionary<string, Circuit>
        {
            ["Own"] = t.Make("Own", "Circuit", Vector2.Zero, new(-5, 0), new(5, 0)),
        };
        foreach (var p in pieces)
            made[p.Name] = CircuitFactory.Create(t.World, p.Name, p.Tag, Vector3.Zero, [new(p.X0, p.Y, 0), new(p.X1, p.Y, 0)], p.Width);
        t.Host.Step();
        return made;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_sideways_test_classifies_what_it_reaches(string name)
    {
        var c = Cases[name];
        using var t = new TrackTestWorld();
        var circuits = Lay(t, c.Pieces);
        int current = circuits[c.Current].GameObject.InstanceId;
        // Circuits are told apart by the instance id of their object; 0 stands for no previous
        // circuit.
        int prev = c.Prev == null ? 0 : circuits[c.Prev].GameObject.InstanceId;
        var result = new CircuitHit();

        if (c.Approximate)
            CircuitHitHandler.tryHittingCircuitApproximately(Vector3.Zero, Vector2.UnitY, prev, current, result, Vector2.UnitX, true);
        else
            CircuitHitHandler.tryHittingCircuit(Vector3.Zero, Vector2.UnitY, prev, current, result, false);

        Assert.Equal((c.Active, c.Weak, c.Inactive, c.GlassInside),
            (result.isActiveCircuitHit, result.isWeakCircuitHit, result.isInactiveCircuitHit, result.isGlassCircuitInsideHit));
        // The two summary properties differ for glass before the ray's origin: that alone makes a
        // hit deadly, but AnyCircuitHit follows the active and inactive flags. Neither is set by
        // an untagged object, although the record then holds its collider.
        Assert.Equal(c.Inactive || c.GlassInside, result.DeadlyCircuitHit);
        Assert.Equal(c.Active || c.Inactive, result.AnyCircuitHit);
        Assert.Equal(c.HitName, result.hit.Collider?.GameObject.Name);
        if (c.HitName != null) Assert.Equal(c.HitY, result.hit.Point.Y, 3);
    }

    [Fact]
    public void A_test_refused_after_widening_leaves_the_record_s_previous_hit_in_place()
    {
        using var t = new TrackTestWorld();
        // "Far" is out of reach from the origin and serves to fill the record from x = 11. "D" is
        // reachable from the origin by widening alone, and a deadly circuit found that way is
        // refused.
        var circuits = Lay(t, [new("Far", "Circuit", 1f, 10f, 12f), new("D", "InactiveCircuit", 1f, 0.3f, 0.8f)]);
        int own = circuits["Own"].GameObject.InstanceId;
        var record = new CircuitHit();
        CircuitHitHandler.tryHittingCircuit(new Vector3(11, 0, 0), Vector2.UnitY, 0, own, record, false);
        Assert.True(record.isActiveCircuitHit);

        CircuitHitHandler.tryHittingCircuitApproximately(Vector3.Zero, Vector2.UnitY, 0, own, record, Vector2.UnitX, false);

        // The refusal clears the flags but not the hit, so a caller has to look at the flags
        // before it uses the hit: the collider may come from an earlier test.
        Assert.False(record.AnyCircuitHit || record.isWeakCircuitHit || record.isGlassCircuitInsideHit);
        Assert.Equal("Far", record.hit.Collider?.GameObject.Name);
    }

    [Fact]
    public void The_reach_of_a_switch_is_the_offset_plus_the_ray()
    {
        Assert.Equal(1.8f, CircuitHitHandler.getSwitchRadius(), 5);
        Assert.Equal(1 << Layers.NameToLayer("Circuits"), CircuitHitHandler.circuitsLayerMask);
    }

    [Fact]
    public void Hit_tests_and_path_reads_allocate_nothing()
    {
        using var t = new TrackTestWorld();
        // Upwards from the origin there is a weak circuit with a full one beyond; downwards, a
        // glass band from -0.25 to -0.05 before the ray's origin; and from (0, 2) upwards, "Side",
        // 1.5 away and off the straight ray, which takes widening to reach.
        var circuits = Lay(t,
        [
            new("W", "WeakCircuit", 1f), new("T", "Circuit", 2f),
            new("GlassCircuitG", "GlassCircuit", -0.15f, Width: 0.2f), new("B", "Circuit", -1.2f),
            new("Side", "Circuit", 3.5f, 0.3f, 0.8f),
        ]);
        var own = circuits["Own"];
        int ownId = own.GameObject.InstanceId;
        var record = new CircuitHit();
        int active = 0, deadly = 0;
        float sum = 0f;

        void Round()
        {
            CircuitHitHandler.tryHittingCircuitApproximately(Vector3.Zero, Vector2.UnitY, 0, ownId, record, Vector2.UnitX, true);
            if (record.isActiveCircuitHit) active++;
            CircuitHitHandler.tryHittingCircuitApproximately(Vector3.Zero, -Vector2.UnitY, 0, ownId, record, Vector2.UnitX, true);
            if (record.DeadlyCircuitHit) deadly++;
            CircuitHitHandler.tryHittingCircuitApproximately(new Vector3(0, 2, 0), Vector2.UnitY, 0, ownId, record, Vector2.UnitX, true);
            if (record.isActiveCircuitHit) active++;
            var path = own.path;
            for (int i = 0; i < path.NumPoints; i++) sum += path.GetWorldPoint(i).X;
            sum += VertexPath.ClosestPointOnLineSegment(Vector3.One, path.GetWorldPoint(0), path.GetWorldPoint(1)).X;
            sum += own.SwitchStartPoint.X;
        }

        // The first rounds pay for what happens once, such as compiling the methods, and their
        // counts are thrown away before the measured rounds begin.
        for (int i = 0; i < 50; i++) Round();
        active = deadly = 0;
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two of the three tests in a round hit an active circuit and one is deadly, so 500 rounds
        // give 1000 and 500. This shows that the measured calls took the intended branches.
        Assert.Equal(1000, active);
        Assert.Equal(500, deadly);
        Assert.False(float.IsNaN(sum));
    }
}

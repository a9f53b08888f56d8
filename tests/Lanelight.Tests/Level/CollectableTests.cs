using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Level;
using Lanelight.Game.Track;

namespace Lanelight.Tests.Level;

public class CollectableTests
{
    private static Circuit MakeCircuit(World world, params Vector3[] points)
    {
        using (world.BeginConstruction())
        {
            var go = new GameObject("TestCircuit", world) { Tag = CircuitTags.Circuit };
            var line = go.AddComponent<LineRenderer>();
            line.SetPositions(points);
            var circuit = go.AddComponent<Circuit>();
            var path = new CircuitVertexPath(Vector3.Zero, false, PathSpace.xy);
            path.localPoints.Clear();
            path.localPoints.AddRange(points);
            circuit.editorData = new CircuitData { circuitPath = path };
            path.transform = go.Transform;
            return circuit;
        }
    }

    /// <summary>Every condition for a power-up holds: long since the last one, past the run's opening, no boost, always lucky.</summary>
    private static void MakePowerUpDue(CollectableFactory factory)
    {
        factory.nonCoinCollectablePerCircuitProbability = 1f;
        factory.lastNonCoinCollectableCreationTime = -100f;
        factory.runStartTime = -100f;
        factory.isBoosting = false;
    }

    public static TheoryData<int, float[]> Rows => new()
    {
        { 5, [6f, 5f, 7f, 4f, 8f] },
        { 4, [6.5f, 5.5f, 7.5f, 4.5f] },
        { 1, [8f] }, // a power-up
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_is_laid_out_from_its_centre_in_pairs_first_towards_the_end(int count, float[] expectedX)
    {
        using var rig = new StreamingRig();
        var segment = new CollectableSegment(Vector3.Zero, new Vector3(10f, 0f, 0f), count, Tag.COIN);

        var positions = rig.Factory.getCollectablesPositions(segment);

        Assert.Equal(expectedX.Length, positions.Count);
        for (int i = 0; i < positions.Count; i++)
        {
            Assert.Equal(expectedX[i], positions[i].X, 4);
            Assert.Equal(0f, positions[i].Y, 5);
            Assert.InRange(positions[i].Z, -0.005f, -0.003f + 1e-7f); // just in front of the track
        }
    }

    [Theory]
    [InlineData(3f, 0, 0)]
    [InlineData(3.5f, 1, 0)]
    [InlineData(5.9f, 2, 0)] // fewer than three fit: no row
    [InlineData(6f, 3, 3)]
    [InlineData(6.9f, 3, 3)]
    [InlineData(8f, 5, 5)]
    [InlineData(10f, 7, 5)] // at most five in a row
    public void Coins_fit_between_padded_ends_and_a_row_holds_three_to_five(float length, int fit, int laid)
    {
        using var rig = new StreamingRig();
        var start = new Vector3(0f, 2f, 0f);
        var end = new Vector3(0f, 2f + length, 0f);

        Assert.Equal(fit, rig.Factory.getActualMaxCoinsPerSegment(start, end));
        Assert.Equal(laid, rig.Factory.getCoinsPerSegment(start, end));
    }

    public static TheoryData<float, float, bool, bool, bool> PowerUpTimes => new()
    {
        // seconds since the last power-up, seconds since the run started, boosting, lucky draw, expected
        { 10.5f, 6f, false, true, true },
        { 10f, 6f, false, true, false }, // not within 10 s of the last one, 10 s included
        { 4f, 6f, false, true, false },
        { 11f, 5f, false, true, false }, // not during the run's opening boost offer, its end included
        { 11f, 2f, false, true, false },
        { 11f, 6f, true, true, false }, // not while a boost runs
        { 11f, 6f, false, false, false }, // the chance says no
    };

    [Theory]
    [MemberData(nameof(PowerUpTimes))]
    public void A_power_up_is_due_only_long_after_the_last_one_past_the_opening_and_not_while_boosting(
        float sinceLast, float sinceRunStart, bool boosting, bool lucky, bool expected)
    {
        using var rig = new StreamingRig();
        var factory = rig.Factory;
        float now = rig.World.Time.Time;
        factory.lastNonCoinCollectableCreationTime = now - sinceLast;
        factory.runStartTime = now - sinceRunStart;
        factory.isBoosting = boosting;
        factory.nonCoinCollectablePerCircuitProbability = lucky ? 1f : -1f;

        Assert.Equal(expected, factory.ShouldAddNonCoinCollectable());
    }

    [Fact]
    public void Boost_and_restart_events_hold_power_ups_back()
    {
        using var rig = new StreamingRig();
        var factory = rig.Factory;
        MakePowerUpDue(factory);
        Assert.True(factory.ShouldAddNonCoinCollectable());

        rig.Events.TriggerEvent(GameEvent.BOOST);
        Assert.False(factory.ShouldAddNonCoinCollectable());
        rig.Events.TriggerEvent(GameEvent.BOOST_END);
        Assert.True(factory.ShouldAddNonCoinCollectable());

        rig.Events.TriggerEvent(GameEvent.BOOST);
        rig.Host.RunSeconds(1f);
        rig.Events.TriggerEvent(GameEvent.RESTART); // a new run: no boost, and the opening starts now
        Assert.False(factory.isBoosting);
        Assert.False(factory.ShouldAddNonCoinCollectable());
        rig.Host.RunSeconds(SettingsOpening + 0.1f);
        Assert.True(factory.ShouldAddNonCoinCollectable());
    }

    private static float SettingsOpening => StreamingRig.Settings.boostButtonDuration;

    [Fact]
    public void A_power_up_takes_the_segment_nearest_the_end_and_comes_first()
    {
        using var rig = new StreamingRig(seed: 9);
        var circuit = MakeCircuit(rig.World,
            new Vector3(0f, 0f, 0f), new Vector3(0f, 10f, 0f), new Vector3(4f, 14f, 0f), new Vector3(4f, 24f, 0f), new Vector3(4f, 26f, 0f));
        var factory = rig.Factory;
        for (int i = 0; i < 20; i++)
        {
            MakePowerUpDue(factory);
            var segments = factory.getSuitableSegments(circuit);

            var powerUp = segments[0];
            Assert.Contains(powerUp.collectableTag, new[] { Tag.MAGNET, Tag.GEM });
            Assert.Equal(1, powerUp.collectablesPerSegment);
            Assert.Equal(new Vector3(4f, 14f, 0f), powerUp.segmentStart); // the last long-enough segment
            Assert.InRange(segments.Count, 1, 2);
            for (int s = 1; s < segments.Count; s++)
            {
                Assert.Equal(Tag.COIN, segments[s].collectableTag);
                Assert.Equal(new Vector3(0f, 0f, 0f), segments[s].segmentStart);
            }
            Assert.Equal(rig.World.Time.Time, factory.lastNonCoinCollectableCreationTime);
        }
    }

    [Fact]
    public void A_circuit_too_short_for_coins_gets_nothing_and_leaves_the_power_up_due()
    {
        using var rig = new StreamingRig();
        var circuit = MakeCircuit(rig.World, Vector3.Zero, new Vector3(0f, 5.9f, 0f), new Vector3(3f, 5.9f, 0f));
        MakePowerUpDue(rig.Factory);

        Assert.Empty(rig.Factory.getSuitableSegments(circuit));
        Assert.Equal(-100f, rig.Factory.lastNonCoinCollectableCreationTime);
        Assert.Equal(new[] { "", "" }, rig.Factory.lastCreatedNonCoinCollectables);
    }

    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 0, 1 })]
    [InlineData(2, new[] { 0, 1, 2 })]
    [InlineData(7, new[] { 0, 1, 2 })]
    public void From_none_to_two_segments_are_filled_each_count_possible(int candidates, int[] possible)
    {
        using var rig = new StreamingRig(seed: 11);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(rig.Factory.getRandomNumberOfSegmentsWithCollectables(candidates));
        Assert.Equal(possible, seen);
    }

    [Fact]
    public void The_last_two_power_ups_are_avoided_until_both_kinds_were_chosen()
    {
        using var rig = new StreamingRig();
        var factory = rig.Factory;
        Assert.True(factory.canCreateCollectable(Tag.MAGNET) && factory.canCreateCollectable(Tag.GEM));

        factory.setLastCreatedNonCoinCollectable(Tag.MAGNET);
        Assert.False(factory.canCreateCollectable(Tag.MAGNET));
        Assert.True(factory.canCreateCollectable(Tag.GEM));
        // Up to five draws until a gem comes; five magnets in a row leave the magnet.
        for (int seed = 0; seed < 40; seed++)
            Assert.Equal(ExpectedPick(seed, firstDrawThatIsAccepted: d => d == 1), Pick(factory, seed));

        factory.setLastCreatedNonCoinCollectable(Tag.GEM);
        factory.setLastCreatedNonCoinCollectable(Tag.MAGNET); // the ring wraps over the oldest slot
        Assert.Equal(new[] { Tag.MAGNET, Tag.GEM }, factory.lastCreatedNonCoinCollectables);
        Assert.False(factory.canCreateCollectable(Tag.MAGNET) || factory.canCreateCollectable(Tag.GEM));
        // Both blocked: the fifth draw decides.
        for (int seed = 0; seed < 40; seed++)
            Assert.Equal(ExpectedPick(seed, firstDrawThatIsAccepted: _ => false), Pick(factory, seed));
    }

    private static string Pick(CollectableFactory factory, int seed)
    {
        GameRandom.Init(seed);
        return factory.getNonCoinCollectible();
    }

    /// <summary>Replays the generator: draws of 0 (magnet) or 1 (gem), at most five, the first accepted or the fifth.</summary>
    private static string ExpectedPick(int seed, Func<int, bool> firstDrawThatIsAccepted)
    {
        GameRandom.Init(seed);
        int draw = 0;
        for (int i = 0; i < 5; i++)
        {
            draw = GameRandom.Range(0, 2);
            if (firstDrawThatIsAccepted(draw)) break;
        }
        return draw == 0 ? Tag.MAGNET : Tag.GEM;
    }

    [Fact]
    public void Collectables_become_children_of_their_circuit_where_they_were_placed()
    {
        using var rig = new StreamingRig();
        var circuit = MakeCircuit(rig.World, Vector3.Zero, new Vector3(10f, 0f, 0f));
        circuit.Transform.Position = new Vector3(0f, 3f, 0f);
        var segment = new CollectableSegment(new Vector3(0f, 3f, 0f), new Vector3(10f, 3f, 0f), 3, Tag.COIN);
        var gem = new CollectableSegment(new Vector3(0f, 3f, 0f), new Vector3(10f, 3f, 0f), 1, "NoSuchThing");

        rig.Factory.createCollectables([segment, gem], circuit);

        var placed = new List<GameObject>();
        foreach (var child in circuit.Transform.Children)
            if (child.GameObject.Tag == Tag.COIN) placed.Add(child.GameObject);
        Assert.Equal(4, placed.Count); // an unknown tag is laid as a coin
        Assert.Equal(7f, placed[0].Transform.Position.X, 4); // three coins: 7, 6, 8
        Assert.Equal(6f, placed[1].Transform.Position.X, 4);
        Assert.Equal(3f, placed[0].Transform.Position.Y, 4);
        Assert.Equal(8f, placed[3].Transform.Position.X, 4);
        Assert.Same(circuit.GameObject.Scene, placed[0].Scene);
    }

    [Fact]
    public void Choosing_and_laying_a_circuits_collectables_from_the_pool_allocates_nothing()
    {
        using var rig = new StreamingRig(seed: 4);
        // Collectables without a body: what is measured is the choosing and laying, not the physics.
        const string plain = "Collectable without a body";
        Templates.Register(plain, world =>
        {
            var go = new GameObject("Coin", world) { Tag = Tag.COIN };
            go.AddComponent<SpriteRenderer>();
            return go;
        });
        var factory = rig.Factory;
        factory.coin = factory.gem = factory.magnet = plain;
        var circuit = MakeCircuit(rig.World,
            new Vector3(0f, 0f, 0f), new Vector3(0f, 10f, 0f), new Vector3(4f, 14f, 0f), new Vector3(4f, 24f, 0f), new Vector3(4f, 26f, 0f));
        var segments = new List<CollectableSegment>();
        int most = factory.maxSegmentsWithCollectables * factory.maxCoinsPerSegment;
        // The pool holds as many as a circuit can take, and the circuit's list of children has room for them.
        var made = new GameObject[most];
        for (int i = 0; i < most; i++) made[i] = factory.createCollectable(Vector3.Zero, circuit.GameObject, Tag.COIN)!;
        foreach (var go in made) factory.Pool.TryKeep(go);
        int laid = 0, powerUps = 0;
        long allocated = 0;
        void LayAndTakeBack()
        {
            MakePowerUpDue(factory);
            factory.nonCoinCollectablePerCircuitProbability = 0.5f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            factory.getSuitableSegments(circuit, segments);
            var cursor = new CollectableFactory.LayingCursor();
            while (factory.layNextCollectable(segments, circuit, ref cursor)) laid++;
            // The part is unloaded: its collectables go back to the pool.
            for (int i = circuit.Transform.ChildCount - 1; i >= 0; i--) factory.Pool.TryKeep(circuit.Transform.GetChild(i).GameObject);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (segments.Count > 0 && segments[0].collectableTag != Tag.COIN) powerUps++;
            // A frame between parts, as in a run: the world closes up its lists of what is switched on.
            rig.Host.Step();
        }
        // Long enough for the world's lists of what is switched on to settle at the size a run keeps them at.
        for (int round = 0; round < 100; round++) LayAndTakeBack();
        (laid, powerUps, allocated) = (0, 0, 0);

        for (int round = 0; round < 30; round++) LayAndTakeBack();

        Assert.Equal(0, allocated);
        Assert.True(laid > 60, $"only {laid} laid");
        Assert.True(powerUps > 3, $"only {powerUps} power-ups");
        Assert.Equal(most, factory.Pool.KeptCount(plain)); // every one laid was one kept
    }
}

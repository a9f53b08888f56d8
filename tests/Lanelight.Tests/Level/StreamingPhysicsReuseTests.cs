using Lanelight.Game.Level;
using nkast.Aether.Physics2D.Dynamics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Lanelight.Tests.Level;

public class StreamingPhysicsReuseTests
{
    /// <summary>Every body and fixture the physics engine is handed, by instance, and how many were new to it.</summary>
    private sealed class EngineObjectWatch
    {
        private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        public EngineObjectWatch(AWorld engine)
        {
            engine.BodyAdded += (_, body) => Note(body, ref NewBodies, ref BodiesAdded);
            engine.FixtureAdded += (_, _, fixture) => Note(fixture, ref NewFixtures, ref FixturesAdded);
        }

        public int NewBodies, NewFixtures, BodiesAdded, FixturesAdded;

        private void Note(object engineObject, ref int news, ref int added)
        {
            added++;
            if (_seen.Add(engineObject)) news++;
        }

        public void Reset() => NewBodies = NewFixtures = BodiesAdded = FixturesAdded = 0;
    }

    [Fact]
    public void Once_the_parts_have_streamed_in_and_out_a_few_times_more_parts_cost_the_physics_engine_no_new_body_or_fixture()
    {
        using var rig = new StreamingRig(seed: 3);
        rig.Loader.init(false);
        var watch = new EngineObjectWatch(rig.World.Physics.Engine);
        // Three parts in play at once: each one added pushes the oldest out.
        for (int i = 0; i < 9; i++) rig.AddPart();
        int madeBodies = watch.NewBodies, madeFixtures = watch.NewFixtures;
        Assert.True(madeBodies > 0 && madeFixtures > 0, $"{madeBodies} bodies, {madeFixtures} fixtures");

        watch.Reset();
        for (int i = 0; i < 9; i++) rig.AddPart();

        // Circuits' shared bodies and edges, collectables' bodies and circles: all made again from the kept ones.
        Assert.True(watch.BodiesAdded >= madeBodies && watch.FixturesAdded >= madeFixtures,
            $"{watch.BodiesAdded} bodies, {watch.FixturesAdded} fixtures added");
        Assert.Equal(0, watch.NewBodies);
        Assert.Equal(0, watch.NewFixtures);
        Assert.Equal(3, DynamicLevelLoader.levelPartsCurrentlyInGame.Count);
    }
}

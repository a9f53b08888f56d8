/*
 * Measures what the managed heap pays for steady physics frames: a trigger circle is driven
 * through six trigger zones and past three polylines while it casts rays and overlaps. Runner
 * moves the avatar and adds up its query results, and Counter tallies the trigger callbacks. The
 * test first runs frames unmeasured, then takes the counts as a baseline and reads the thread's
 * allocation counter on both sides of a longer run. The tallies must grow in that run, so a zero
 * cannot come from frames that did nothing.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class PhysicsAllocationTests
{
    private sealed class Counter : Component
    {
        public int Enters;
        public int Exits;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    /// <summary>Walks the avatar along a loop of zones and casts the rays a sideways move would, every frame.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Runner keeps both result arrays for its whole life, because a new array per query would
        /// itself count as an allocation.
        /// </summary>
        public readonly RaycastHit2D[] Hits = new RaycastHit2D[4];
        public readonly Collider2D[] Overlaps = new Collider2D[8];
        public int Mask;
        public int RayHits;

        protected internal override void Update()
        {
            var p = Transform.Position;
            // At 0.15 a frame a lap to x = 30 takes about 200 frames, so 1200 measured frames hold
            // at least five laps. The queries below still use p, the position before this move.
            Transform.Position = p.X > 30 ? new Vector3(0, 0, 0) : p + new Vector3(0.15f, 0, 0);
            var physics = World.Physics;
            var at = p.XY();
            if (physics.Raycast(at + new Vector2(0, 0.3f), Vector2.UnitY, 1.5f, Mask)) RayHits++;
            RayHits += physics.RaycastNonAlloc(at, -Vector2.UnitY, Hits, 1.8f, Mask);
            RayHits += physics.OverlapCircleNonAlloc(at, 2f, Overlaps, Mask);
            if (physics.OverlapPoint(at) != null) RayHits++;
        }
    }

    [Fact]
    public void Steady_frames_of_a_moving_sensor_and_ray_casts_allocate_nothing()
    {
        var host = new TestHost();
        Layers.Define(8, "Circuits");
        int mask = Layers.GetMask("Circuits");
        for (int i = 0; i < 3; i++)
        {
            var circuit = new GameObject("circuit " + i) { Layer = 8 };
            // The heights are 0, 1.2 and -2.4. The upward ray ends at 1.8 and finds the second
            // circuit, while the third stays out of reach.
            circuit.Transform.Position = new Vector3(0, i == 1 ? 1.2f : -1.2f * i, 0);
            circuit.AddComponent<EdgeCollider2D>().Points = [new(-1, 0), new(10, 0.2f), new(20, -0.2f), new(32, 0)];
        }
        for (int i = 0; i < 6; i++)
        {
            var zone = new GameObject("zone " + i);
            zone.Transform.Position = new Vector3(3 + 5 * i, 0, 0);
            var box = zone.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            zone.AddComponent<Counter>();
        }
        var avatar = new GameObject("avatar");
        var body = avatar.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.SleepingAllowed = false;
        var circle = avatar.AddComponent<CircleCollider2D>();
        circle.Radius = 0.25f;
        circle.IsTrigger = true;
        var counter = avatar.AddComponent<Counter>();
        avatar.AddComponent<Runner>().Mask = mask;

        host.RunFrames(600); // a few laps: every buffer has grown to its size
        int entersBefore = counter.Enters, exitsBefore = counter.Exits;
        int hitsBefore = avatar.GetComponent<Runner>()!.RayHits;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1200);
        // The difference is taken before the asserts, whose message strings would allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The measured frames did the work: zones entered and left, rays and overlaps found circuits.
        Assert.True(counter.Enters - entersBefore >= 6 * 4, $"enters {counter.Enters - entersBefore}");
        Assert.True(counter.Exits - exitsBefore >= 6 * 4, $"exits {counter.Exits - exitsBefore}");
        Assert.True(avatar.GetComponent<Runner>()!.RayHits - hitsBefore > 1200);
    }
}

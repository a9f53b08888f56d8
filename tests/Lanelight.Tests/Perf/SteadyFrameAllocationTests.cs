using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;
using Lanelight.Tests.Level;
using Lanelight.Tests.Player;

namespace Lanelight.Tests.Perf;

/// <summary>Things that used to allocate in steady frames, each where it first showed up in a long run.</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Counter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
    }

    /// <summary>Drifts and turns its object every frame, as the avatar does along a winding circuit.</summary>
    private sealed class Drifter : Component
    {
        private float _phase;

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            Transform.Position += new Vector3(0.37f, 0.23f, 0f);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_phase) * 0.6f);
        }
    }

    private static Rigidbody2D AddTriggerBody(GameObject go, float radius)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.SleepingAllowed = false;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = true;
        return body;
    }

    /// <summary>Small trigger zones in rows from (<paramref name="x"/>, 0), 0.3 apart, none touching another.</summary>
    private static void AddZoneGrid(int count, int perRow, float x, int layer)
    {
        for (int i = 0; i < count; i++)
        {
            var zone = new GameObject("zone " + i) { Layer = layer };
            zone.Transform.Position = new Vector3(x + i % perRow * 0.3f, i / perRow * 0.3f, 0f);
            var box = zone.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.1f, 0.1f);
        }
    }

    /// <summary>What three frames allocate once <paramref name="mover"/> is put at <paramref name="to"/>.</summary>
    private static long AllocatedMovingTo(TestHost host, GameObject mover, Vector3 to)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        mover.Transform.Position = to;
        host.RunFrames(3);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30_000f)] // an hour of demo from the origin: positions round to a few thousandths
    public void A_body_and_its_child_shape_follow_their_transforms_anywhere_without_rebuilding_shapes(float start)
    {
        var host = new TestHost();
        var runner = new GameObject("runner");
        runner.Transform.Position = new Vector3(start, start * 0.5f, 0f);
        AddTriggerBody(runner, 0.25f);
        var tail = new GameObject("tail");
        tail.Transform.SetParent(runner.Transform, false);
        tail.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
        var box = tail.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.2f, 0.2f);
        runner.AddComponent<Drifter>();
        host.RunFrames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The child's shape is where its transform now is, turned with the body.
        var tailAt = tail.Transform.Position;
        Assert.Same(box, host.World.Physics.OverlapPoint(new Vector2(tailAt.X, tailAt.Y)));
        Assert.True(Vector3.Distance(runner.Transform.Position, new Vector3(start, start * 0.5f, 0f)) > 200f);
    }

    [Fact]
    public void More_contacts_at_once_than_ever_before_come_from_the_pool()
    {
        var host = new TestHost();
        var lone = new GameObject("lone zone");
        lone.AddComponent<BoxCollider2D>().IsTrigger = true;
        // A crowd of 200 zones far away, none touching another.
        AddZoneGrid(200, perRow: 20, x: 100f, layer: 0);
        var avatar = new GameObject("avatar");
        AddTriggerBody(avatar, 5f);
        var counter = avatar.AddComponent<Counter>();
        host.RunFrames(300); // a long steady stretch touching one zone
        Assert.Equal(1, counter.Enters);

        long allocated = AllocatedMovingTo(host, avatar, new Vector3(103f, 1.5f, 0f));

        Assert.Equal(0, allocated);
        Assert.Equal(201, counter.Enters);
    }

    [Fact]
    public void A_sweep_through_more_shapes_than_ever_before_that_it_may_not_touch_allocates_nothing()
    {
        const int sweepLayer = 9, fieldLayer = 10;
        var host = new TestHost();
        host.World.Physics.IgnoreLayerCollision(sweepLayer, fieldLayer);
        // A dense field of small shapes the sweep never touches, as lines and coins on a layer it ignores.
        AddZoneGrid(700, perRow: 35, x: 200f, layer: fieldLayer);
        var sweep = new GameObject("sweep") { Layer = sweepLayer };
        AddTriggerBody(sweep, 12f);
        var counter = sweep.AddComponent<Counter>();
        host.RunFrames(120);

        // One move over the whole field: the engine lists every shape it overlaps as a candidate pair.
        long allocated = AllocatedMovingTo(host, sweep, new Vector3(205f, 3f, 0f));

        Assert.Equal(0, allocated);
        Assert.Equal(0, counter.Enters);
        // The sweep did reach over the whole field.
        Assert.Equal(700, host.World.Physics.OverlapCircleNonAlloc(new Vector2(205f, 3f), 12f, new Collider2D[1024], 1 << fieldLayer));
    }

    [Fact]
    public void The_first_changes_of_line_in_a_run_allocate_nothing()
    {
        using var rig = new PlayerRig(PlayerRig.DefaultSettings with { playerInitSpeed = 5f });
        var lanes = new Circuit[5];
        for (int i = 0; i < lanes.Length; i++) lanes[i] = rig.AddStraight("lane " + i, CircuitTags.Circuit, i * 1.2f, 0f, 500f);
        rig.Host.Step();
        rig.StartRun(lanes[0]);
        // Moves to the right find nothing: the hit test and the shake are warmed up, the line stays the same.
        for (int i = 0; i < 30; i++)
        {
            if (i % 10 == 0) rig.World.Input.TapKey(Key.Right);
            rig.Host.Step();
        }
        rig.Raised.Capacity = rig.Raised.Count + 100;
        int shakes = rig.Impulses.ImpulseCount;
        Assert.True(shakes >= 3);
        // The tail's calming after a move is made up front and waits for the first move.
        var tail = rig.Controller.GetComponent<Lanelight.Game.Player.ParticleEffect>()!;
        Assert.Equal(1f, tail.NoiseStrengthMultiplier);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            if (i % 10 == 0) rig.World.Input.TapKey(Key.Left);
            rig.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four moves up, each onto a line not followed before, each with its own highlight.
        Assert.Same(lanes[4], rig.Follower.circuit);
        Assert.Equal(shakes, rig.Impulses.ImpulseCount);
        Assert.True(rig.Avatar.IsAlive);
        // Nine frames after the last move the tail is calming down from the move's 0.9.
        Assert.InRange(tail.NoiseStrengthMultiplier, 0.01f, 0.85f);
    }

    [Fact]
    public void A_part_announced_ready_has_its_colliders_in_place_so_the_frames_after_allocate_nothing()
    {
        using var rig = new StreamingRig(seed: 5);
        int mirrored = 0, collectables = 0;
        for (int part = 0; part < 8; part++)
        {
            int before = rig.PartsReady;
            rig.Loader.addLevelPart(false, false);
            Assert.True(rig.RunUntil(() => rig.PartsReady > before));
            var placed = rig.Loader.GetNextLevelContainer()!;
            if (StreamingRig.IsMirrored(placed)) mirrored++;

            // Two frames: at least one of them has a physics step.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            rig.Step();
            rig.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            Assert.True(allocated == 0, $"part {part} ({(StreamingRig.IsMirrored(placed) ? "mirrored" : "as drawn")}): {allocated} bytes after it was ready");
            collectables += StreamingRig.CollectablesIn(placed);
        }
        Assert.InRange(mirrored, 1, 7);
        Assert.True(collectables > 0);
        Assert.DoesNotContain(rig.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Objects_destroyed_one_a_frame_as_coins_are_collected_go_without_garbage()
    {
        var host = new TestHost();
        var coins = new GameObject[40];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = new GameObject("coin" + i);
            coins[i].AddComponent<Counter>();
        }
        // The first destroys grow the engine's lists to their working size.
        for (int i = 0; i < 10; i++)
        {
            GameObject.Destroy(coins[i]);
            host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < coins.Length; i++)
        {
            GameObject.Destroy(coins[i]);
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(coins, coin => Assert.True(coin.IsDestroyed));
    }

    [Fact]
    public void A_scene_unloaded_a_share_of_its_objects_a_frame_goes_without_garbage()
    {
        var host = new TestHost();
        var scenes = host.World.SceneManager;
        // The first unload grows the engine's lists to their working size.
        var warm = Engine.SceneLoadingTests.TreeScene(host.World, "warm", children: 30);
        var warmUnload = scenes.UnloadSceneAsync(warm);
        Assert.True(host.RunUntil(() => warmUnload.IsDone, 20));
        host.Step();

        var scene = Engine.SceneLoadingTests.TreeScene(host.World, "part", children: 60);
        var unload = scenes.UnloadSceneAsync(scene);
        int frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (!unload.IsDone && frames < 20)
        {
            host.Step();
            frames++;
        }
        host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(unload.IsDone);
        Assert.True(frames > 2, $"the unload took {frames} frames: it was not spread");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Looking_an_object_up_by_name_or_tag_goes_without_garbage()
    {
        // A level part's container and its circuits, looked up as the game does each time a part is ready.
        var host = new TestHost();
        var container = new GameObject("NextLevel");
        for (int i = 0; i < 30; i++)
        {
            var circuit = new GameObject("circuit" + i) { Tag = "Circuit" };
            circuit.Transform.SetParent(container.Transform, false);
            new GameObject("point" + i).Transform.SetParent(circuit.Transform, false);
        }
        var wanted = new GameObject("Wanted");
        var tagged = new List<GameObject>(64);
        host.Step();
        GameObject.Find("Wanted");
        host.World.FindWithTag("Circuit", tagged);
        tagged.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = GameObject.Find("Wanted");
        var missing = GameObject.Find("NotThere");
        host.World.FindWithTag("Circuit", tagged);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(wanted, found);
        Assert.Null(missing);
        Assert.Equal(30, tagged.Count);
    }

    [Fact]
    public void Switching_on_the_pieces_of_a_part_built_off_makes_no_garbage()
    {
        var host = new TestHost();
        var pieces = new List<GameObject>();
        using (host.World.BeginConstruction())
            for (int i = 0; i < 30; i++)
            {
                var piece = new GameObject("circuit" + i);
                piece.AddComponent<LineRenderer>();
                piece.AddComponent<Counter>();
                var joint = new GameObject("joint");
                joint.Transform.SetParent(piece.Transform, false);
                joint.AddComponent<LineRenderer>();
                piece.SetActive(false);
                pieces.Add(piece);
            }
        // A first part grows the engine's lists to their working size; the next one, built off as well, is measured.
        foreach (var piece in pieces)
        {
            piece.SetActive(true);
            host.Step();
        }
        foreach (var piece in pieces) piece.SetActive(false);
        host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var piece in pieces)
        {
            piece.SetActive(true);
            host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(pieces, p => Assert.True(p.GetComponent<Counter>()!.IsActiveAndEnabled));
    }
}

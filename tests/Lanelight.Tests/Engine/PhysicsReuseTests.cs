using System.Collections;
using System.Numerics;
using System.Reflection;
using Lanelight.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using FixtureCollection = nkast.Aether.Physics2D.Dynamics.FixtureCollection;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanelight.Tests.Engine;

/// <summary>
/// Colliders and bodies switched off or destroyed leave their physics-engine bodies and fixtures to the next ones
/// made: those must come out exactly as new ones would.
/// </summary>
public class PhysicsReuseTests
{
    private const int GhostLayer = 12;

    /// <summary>Its body's pose before each physics step, and the steps it entered triggers at.</summary>
    private sealed class StepLog : Component
    {
        public readonly List<(Vector2, float)> Poses = [];
        public readonly List<int> Enters = [];

        protected internal override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody2D>()!;
            Poses.Add((body.Position, body.Rotation));
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters.Add(Poses.Count);
    }

    // ---- what is built ------------------------------------------------------------------------------------

    public enum Kind { DynamicBall, KinematicBox, Collectable, CircuitEdge, GlassPolygon, MovingGlass }

    private static readonly Vector2[] Zigzag = [new(0, 0), new(2, 0.5f), new(4, 0), new(6, 0.5f), new(8, 0)];

    // Concave: several convex pieces on one collider.
    private static readonly Vector2[] Comb = [new(0, 0), new(6, 0), new(6, 2), new(5, 2), new(5, 0.5f), new(3.5f, 0.5f),
        new(3.5f, 2), new(2.5f, 2), new(2.5f, 0.5f), new(1, 0.5f), new(1, 2), new(0, 2)];

    /// <summary>An object of the kind, its settings the defaults but for what the kind needs.</summary>
    private static GameObject Build(World world, Kind kind, Vector3 at, float degrees)
    {
        var go = new GameObject(kind.ToString(), world);
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        switch (kind)
        {
            case Kind.DynamicBall:
                go.AddComponent<Rigidbody2D>();
                go.AddComponent<CircleCollider2D>().Radius = 0.3f;
                break;
            case Kind.KinematicBox:
                go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                go.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 0.5f);
                break;
            case Kind.Collectable:
                var coin = go.AddComponent<Rigidbody2D>();
                coin.BodyType = RigidbodyType2D.Static;
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = 0.4f;
                circle.IsTrigger = true;
                break;
            case Kind.CircuitEdge:
                go.AddComponent<EdgeCollider2D>().Points = Zigzag;
                break;
            case Kind.GlassPolygon:
                go.AddComponent<PolygonCollider2D>().Points = Comb;
                break;
            case Kind.MovingGlass:
                // On a body of its own its pieces keep their mass, where those on a shared static body have none.
                go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                go.AddComponent<PolygonCollider2D>().Points = Comb;
                break;
        }
        return go;
    }

    /// <summary>
    /// One of each kind living a busy life (other settings, moving, touching, triggering, set aside), then destroyed:
    /// the engine objects they leave are kept.
    /// </summary>
    private static void LiveAndDie(TestHost host)
    {
        var world = host.World;
        var ball = Build(world, Kind.DynamicBall, new Vector3(1, 3, 0), 10);
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.FreezeRotation = true;
        body.GravityScale = 0.5f;
        body.SleepingAllowed = false;
        body.AngularVelocity = 90f;
        ball.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        ball.Layer = GhostLayer;
        var box = Build(world, Kind.KinematicBox, new Vector3(1, 1, 0), -20);
        box.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0.5f, 0.2f);
        var coin = Build(world, Kind.Collectable, new Vector3(1, 2, 0), 0);
        coin.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        var edge = Build(world, Kind.CircuitEdge, new Vector3(-3, 0.5f, 0), 5);
        var glass = Build(world, Kind.GlassPolygon, new Vector3(-2, -1, 0), 0);
        glass.GetComponent<PolygonCollider2D>()!.IsTrigger = true;
        host.RunFrames(40);
        box.GetComponent<Rigidbody2D>()!.Simulated = false;
        host.RunFrames(2);
        // Switched off first, as a pooled collectable is, then gone with the rest.
        coin.SetActive(false);
        host.RunFrames(1);
        foreach (var go in new[] { ball, box, coin, edge, glass }) GameObject.Destroy(go);
        host.RunFrames(1);
    }

    private static (Body Body, IReadOnlyList<Fixture> Fixtures) EngineObjectsOf(GameObject go)
    {
        var collider = go.GetComponent<Collider2D>()!;
        return (collider.Host!, collider.Fixtures);
    }

    [Theory]
    [InlineData(Kind.DynamicBall)]
    [InlineData(Kind.KinematicBox)]
    [InlineData(Kind.Collectable)]
    [InlineData(Kind.CircuitEdge)]
    [InlineData(Kind.GlassPolygon)]
    [InlineData(Kind.MovingGlass)]
    public void Bodies_and_fixtures_made_again_are_field_for_field_those_of_new_objects(Kind kind)
    {
        var warm = new TestHost();
        LiveAndDie(warm);
        var kept = warm.World.Physics.PooledCount;
        Assert.True(kept.Bodies >= 5 && kept.Fixtures >= 5, $"kept {kept}");
        var fresh = new TestHost();
        // As many as take every kept body, far apart; each beside its twin made new in a fresh world.
        var reused = new List<GameObject>();
        var made = new List<GameObject>();
        for (int i = 0; i < kept.Bodies; i++)
        {
            var at = new Vector3(4 + 20 * i, -2, 0);
            reused.Add(Build(warm.World, kind, at, 30));
            made.Add(Build(fresh.World, kind, at, 30));
        }
        warm.World.Physics.SyncTransforms();
        fresh.World.Physics.SyncTransforms();

        var differences = new List<string>();
        int fixtures = 0;
        for (int i = 0; i < reused.Count; i++)
        {
            var (reusedBody, reusedFixtures) = EngineObjectsOf(reused[i]);
            var (freshBody, freshFixtures) = EngineObjectsOf(made[i]);
            CompareEngineState(freshBody, reusedBody, $"{i}: body", differences);
            Assert.Equal(freshFixtures.Count, reusedFixtures.Count);
            Assert.NotEmpty(freshFixtures);
            for (int f = 0; f < freshFixtures.Count; f++)
                CompareEngineState(freshFixtures[f], reusedFixtures[f], $"{i}: fixture {f}", differences);
            fixtures += reusedFixtures.Count;
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // The warm world made no body: every one came out of those kept, as did the fixtures of their kind.
        var left = warm.World.Physics.PooledCount;
        Assert.Equal(0, left.Bodies);
        Assert.True(left.Fixtures < kept.Fixtures, $"kept {kept.Fixtures}, left {left.Fixtures} after {fixtures} made");
    }

    [Fact]
    public void A_polygon_comes_back_for_its_own_corners_and_is_made_again_for_others_only_once_the_pool_is_full()
    {
        var polygons = new PolygonFixtures(max: 3);
        static Vertices Square(float x, float side = 1f) =>
            new([new AVector2(x, 0), new AVector2(x + side, 0), new AVector2(x + side, side), new AVector2(x, side)]);
        var a = polygons.Take(Square(0), 1f);
        var b = polygons.Take(Square(5), 1f);
        polygons.Keep(a);
        polygons.Keep(b);

        Assert.Same(a, polygons.Take(Square(0), 1f));
        // b's corners at another density, while there is room: a new one, b waiting for its own.
        var c = polygons.Take(Square(5), 2f);
        Assert.NotSame(b, c);
        // Three in use or kept: the next new corners go on b.
        var d = polygons.Take(Square(20, 3f), 3f);
        Assert.Same(b, d);
        Assert.Equal(0, polygons.Count);

        var differences = new List<string>();
        CompareEngineState(new Fixture(new PolygonShape(Square(20, 3f), 3f)), d, "made again", differences);
        CompareEngineState(new Fixture(new PolygonShape(Square(5), 2f)), c, "new", differences);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    public enum SwitchOff { Object, Collider, Rigidbody }

    [Theory]
    [InlineData(SwitchOff.Object)]
    [InlineData(SwitchOff.Collider)]
    [InlineData(SwitchOff.Rigidbody)]
    public void Collectables_and_glass_circuits_switched_off_and_on_again_allocate_nothing_and_are_met_where_they_now_are(SwitchOff how)
    {
        var host = new TestHost();
        var coins = new List<GameObject>();
        for (int i = 0; i < 20; i++) coins.Add(Build(host.World, Kind.Collectable, new Vector3(2 * i, 0, 0), 0));
        // Glass: concave outlines, split into several convex pieces each time they are built.
        for (int i = 0; i < 5; i++)
        {
            var glass = Build(host.World, Kind.GlassPolygon, new Vector3(10 * i, -5, 0), 0);
            glass.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
            coins.Add(glass);
        }
        var ball = Build(host.World, Kind.DynamicBall, new Vector3(100, 10, 0), 0);
        var log = ball.AddComponent<StepLog>();
        void Switch(GameObject coin, bool on)
        {
            switch (how)
            {
                case SwitchOff.Object: coin.SetActive(on); break;
                case SwitchOff.Collider: coin.GetComponent<Collider2D>()!.Enabled = on; break;
                case SwitchOff.Rigidbody: coin.GetComponent<Rigidbody2D>()!.Enabled = on; break;
            }
        }
        void SwitchAll(bool on)
        {
            foreach (var coin in coins) Switch(coin, on);
            host.World.Physics.SyncTransforms();
        }
        host.RunFrames(2);
        SwitchAll(false);
        SwitchAll(true);
        SwitchAll(false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        SwitchAll(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One of them moved while off: the falling ball meets it where it now is.
        Switch(coins[7], false);
        coins[7].Transform.Position = new Vector3(100, 5, 0);
        Switch(coins[7], true);
        Assert.True(host.RunUntil(() => log.Enters.Count > 0, 120));
        Assert.InRange(log.Poses[^1].Item1.Y, 4.5f, 6f);
        // And a glass circuit moved under it holds it up: it rests on a tooth whose top is at 0.
        Switch(coins[22], false);
        coins[22].Transform.Position = new Vector3(97, -2, 0);
        Switch(coins[22], true);
        host.RunFrames(150);
        Assert.InRange(log.Poses[^1].Item1.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void A_circuit_given_a_shorter_then_a_longer_line_keeps_its_room_and_only_the_line_it_was_given()
    {
        var host = new TestHost();
        var circuit = new GameObject("circuit", host.World);
        var edge = circuit.AddComponent<EdgeCollider2D>();
        Vector3[] line = [new(0, 0, 0), new(2, 1, 0), new(4, 0, 0), new(6, 1, 0), new(8, 0, 0), new(10, 1, 0)];
        edge.SetPoints(line);
        host.World.Physics.SyncTransforms();

        long before = GC.GetAllocatedBytesForCurrentThread();
        edge.SetPoints(line.AsSpan(0, 3));
        host.World.Physics.SyncTransforms();
        int shortSegments = edge.Fixtures.Count;
        edge.SetPoints(line.AsSpan(1, 5));
        host.World.Physics.SyncTransforms();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, shortSegments);
        Assert.Equal(5, edge.PointCount);
        Assert.Equal([new(2, 1), new(4, 0), new(6, 1), new(8, 0), new(10, 1)], edge.Points);
        Assert.Equal(4, edge.Fixtures.Count);
        // Nothing is left of the first point: a ray down at x = 1 meets no segment.
        Assert.False(host.World.Physics.Raycast(new Vector2(1, 5), -Vector2.UnitY));
        Assert.True(host.World.Physics.Raycast(new Vector2(3, 5), -Vector2.UnitY));
    }

    /// <summary>
    /// A ball dropped through a plank on a layer it ignores and a collectable's trigger onto a sloping circuit it
    /// rolls down; its pose at every step and the steps it entered triggers at.
    /// </summary>
    private static (List<(Vector2, float)> Poses, List<int> Enters) DropTheBall(TestHost host)
    {
        var world = host.World;
        world.Physics.IgnoreLayerCollision(0, GhostLayer);
        Build(world, Kind.GlassPolygon, new Vector3(-2, 3, 0), 0).Layer = GhostLayer;
        Build(world, Kind.Collectable, new Vector3(1, 2, 0), 0);
        var circuit = Build(world, Kind.CircuitEdge, new Vector3(0, 0, 0), 0);
        circuit.GetComponent<EdgeCollider2D>()!.Points = [new(-6, 0.6f), new(8, -0.8f)];
        var ball = Build(world, Kind.DynamicBall, new Vector3(1.1f, 5, 0), 0);
        var log = ball.AddComponent<StepLog>();
        Assert.True(host.RunUntil(() => log.Poses.Count == 150, 300));
        return (log.Poses, log.Enters);
    }

    [Fact]
    public void A_scene_on_kept_bodies_and_fixtures_plays_as_on_new_ones()
    {
        var warm = new TestHost();
        LiveAndDie(warm);
        var kept = warm.World.Physics.PooledCount;
        var (warmPoses, warmEnters) = DropTheBall(warm);
        var left = warm.World.Physics.PooledCount;
        Assert.True(left.Bodies < kept.Bodies && left.Fixtures < kept.Fixtures, $"kept {kept}, left {left}");

        var (freshPoses, freshEnters) = DropTheBall(new TestHost());

        Assert.Equal(freshPoses, warmPoses);
        Assert.Equal(freshEnters, warmEnters);
        // It went through the plank and the trigger, landed and rolled down the slope.
        Assert.Single(freshEnters);
        var (end, turned) = freshPoses[^1];
        Assert.InRange(end.Y, -0.6f, 1f);
        Assert.True(end.X > 2f && turned < -30f, $"ended at {end}, turned {turned}");
    }

    /// <summary>
    /// Walks both objects' fields as the engine sees them. Values and the shape a fixture owns are compared; other
    /// objects (the world, the body a fixture sits on, the collider in a tag, handlers) only for being there. A proxy's
    /// id is the broad phase's and depends on its history, not on the fixture.
    /// </summary>
    private static void CompareEngineState(object? fresh, object? reused, string path, List<string> differences)
    {
        if (fresh is null || reused is null)
        {
            if ((fresh is null) != (reused is null)) differences.Add($"{path}: {fresh ?? "null"} vs {reused ?? "null"}");
            return;
        }
        var type = fresh.GetType();
        if (type != reused.GetType())
        {
            differences.Add($"{path}: {type.Name} vs {reused.GetType().Name}");
            return;
        }
        if (type.IsPrimitive || type.IsEnum)
        {
            if (!fresh.Equals(reused)) differences.Add($"{path}: {fresh} vs {reused}");
            return;
        }
        if (fresh is Array or Vertices)
        {
            var a = (IList)fresh;
            var b = (IList)reused;
            if (a.Count != b.Count) differences.Add($"{path}: {a.Count} items vs {b.Count}");
            else for (int i = 0; i < a.Count; i++) CompareEngineState(a[i], b[i], $"{path}[{i}]", differences);
            return;
        }
        bool owned = type.IsValueType || fresh is Body or Fixture or Shape;
        if (!owned) return;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.Name == "ProxyId" || field.FieldType == typeof(FixtureCollection)) continue;
                var a = field.GetValue(fresh);
                var b = field.GetValue(reused);
                if (field.FieldType.IsClass && !field.FieldType.IsArray && a is not (Shape or Vertices))
                {
                    if ((a is null) != (b is null)) differences.Add($"{path}.{field.Name}: {a ?? "null"} vs {b ?? "null"}");
                    continue;
                }
                CompareEngineState(a, b, $"{path}.{field.Name}", differences);
            }
    }
}

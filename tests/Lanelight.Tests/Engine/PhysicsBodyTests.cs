using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class PhysicsBodyTests
{
    /// <summary>Sets the body's velocity towards a point at every physics step, as a magnet does.</summary>
    private sealed class Puller : Component
    {
        public Rigidbody2D? Body;
        public Vector2 Target;
        public float Speed;

        protected internal override void FixedUpdate()
        {
            var v = Target - Body!.Position;
            Body.Velocity = v.Length() > 1e-5f ? Vector2.Normalize(v) * Speed : Vector2.Zero;
        }
    }

    private static Rigidbody2D Coin(Vector3 at)
    {
        var go = new GameObject("coin");
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.2f;
        circle.IsTrigger = true;
        return body;
    }

    [Fact]
    public void A_resting_body_is_pulled_by_velocity_in_the_physics_step_and_its_transform_follows()
    {
        var host = new TestHost(0.02f); // one physics step per frame
        var coin = Coin(new Vector3(0, 0, 0.5f));
        host.RunFrames(100);
        Assert.False(coin.IsAwake); // asleep: only the velocity can wake it

        var puller = coin.GameObject.AddComponent<Puller>();
        puller.Body = coin;
        puller.Target = new Vector2(10, 0);
        puller.Speed = 15f;
        host.RunFrames(10);

        // 10 steps of 0.02 s at 15 units per second
        Assert.Equal(3f, coin.Transform.Position.X, 3);
        Assert.Equal(0f, coin.Transform.Position.Y, 3);
        Assert.Equal(0.5f, coin.Transform.Position.Z); // depth is the game's, not the physics'
        Assert.Equal(new Vector2(15, 0), coin.Velocity);

        // Arrived: the pull settles at the target.
        host.RunFrames(60);
        Assert.Equal(10f, coin.Position.X, 0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Gravity_pulls_by_the_body_scale(float gravityScale)
    {
        var host = new TestHost(0.02f);
        var go = new GameObject("falling");
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = gravityScale;
        go.AddComponent<BoxCollider2D>();

        host.RunFrames(50);

        // Semi-implicit Euler over 50 steps: v grows by g dt each step before the position moves.
        float expected = -9.81f * gravityScale * 0.02f * 0.02f * (50 * 51 / 2f);
        Assert.Equal(expected, go.Transform.Position.Y, 2);
        Assert.Equal(new Vector2(0, -9.81f), host.World.Physics.Gravity);
    }

    [Fact]
    public void A_transform_moved_by_game_code_moves_the_body_before_the_next_step()
    {
        var host = new TestHost(0.02f);
        var coin = Coin(Vector3.Zero);
        host.RunFrames(100);
        Assert.False(coin.IsAwake);

        coin.Transform.Position = new Vector3(4, 2, 0);
        Assert.Equal(new Vector2(4, 2), coin.Position);
        host.Step();
        Assert.Equal(new Vector3(4, 2, 0), coin.Transform.Position);
        Assert.True(coin.IsAwake); // put somewhere new, it looks for contacts there
    }

    [Fact]
    public void A_body_carries_the_colliders_of_its_children()
    {
        var host = new TestHost(0.02f);
        var root = new GameObject("cart");
        var body = root.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Velocity = new Vector2(5, 0);
        var child = new GameObject("roof");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var roof = child.AddComponent<BoxCollider2D>();
        host.Step();
        Assert.Same(body, roof.AttachedRigidbody);

        host.RunFrames(9); // 10 steps at 5 units per second

        Assert.Equal(1f, child.Transform.Position.X, 3);
        var hit = host.World.Physics.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10f);
        Assert.Same(roof, hit.Collider);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.False(host.World.Physics.Raycast(new Vector2(-0.6f, 5), -Vector2.UnitY, 10f));

        // Without its body the collider stays where it was, as a static one.
        body.Enabled = false;
        host.Step();
        Assert.Null(roof.AttachedRigidbody);
        Assert.Same(roof, host.World.Physics.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10f).Collider);
    }

    /// <summary>A collider goes to the nearest body above it as bodies come and go, whichever came first.</summary>
    [Fact]
    public void A_collider_is_carried_by_the_nearest_body_above_it_as_bodies_are_added_and_taken_away()
    {
        var host = new TestHost(0.02f);
        var root = new GameObject("train");
        var car = new GameObject("car");
        car.Transform.SetParent(root.Transform, worldPositionStays: false);
        var seat = new GameObject("seat");
        seat.Transform.SetParent(car.Transform, worldPositionStays: false);
        var box = seat.AddComponent<BoxCollider2D>();
        host.Step();
        Assert.Null(box.AttachedRigidbody); // no body yet: a static collider

        var train = root.AddComponent<Rigidbody2D>();
        train.GravityScale = 0;
        host.Step();
        Assert.Same(train, box.AttachedRigidbody);

        var carBody = car.AddComponent<Rigidbody2D>();
        carBody.GravityScale = 0;
        host.Step();
        Assert.Same(carBody, box.AttachedRigidbody);

        carBody.Enabled = false;
        host.Step();
        Assert.Same(train, box.AttachedRigidbody);
        train.Velocity = new Vector2(5, 0);
        host.RunFrames(10); // the box rides on the train again
        Assert.Equal(1f, seat.Transform.Position.X, 3);
        Assert.Same(box, host.World.Physics.Raycast(new Vector2(1, 5), -Vector2.UnitY, 10f).Collider);
    }

    /// <summary>
    /// The physics looks only at what changed since its last sync: each kind of change below must reach it, however
    /// long the collider sat still before.
    /// </summary>
    [Theory]
    [InlineData("an object two levels up moved")]
    [InlineData("its own object moved")]
    [InlineData("its shape grew")]
    [InlineData("its body was set aside, moved, and simulated again")]
    [InlineData("its static body was given a place to move to")]
    [InlineData("its static body was made kinematic and pushed, as the magnet does")]
    [InlineData("a neighbour under the same root was taken away, then the root moved")]
    [InlineData("it was moved under another root")]
    public void A_collider_still_for_many_steps_is_found_where_a_change_put_it(string change)
    {
        var host = new TestHost(0.02f);
        var root = new GameObject("part");
        var circuit = new GameObject("circuit");
        circuit.Transform.SetParent(root.Transform, worldPositionStays: false);
        var leaf = new GameObject("piece");
        leaf.Transform.SetParent(circuit.Transform, worldPositionStays: false);
        var box = leaf.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 1f);
        var body = change.Contains("body") ? leaf.AddComponent<Rigidbody2D>() : null;
        if (body != null)
        {
            body.BodyType = change.Contains("static") ? RigidbodyType2D.Static : RigidbodyType2D.Kinematic;
            body.GravityScale = 0;
        }
        var neighbour = new GameObject("neighbour");
        neighbour.Transform.SetParent(root.Transform, worldPositionStays: false);
        neighbour.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        var neighbourBox = neighbour.AddComponent<BoxCollider2D>();
        host.RunFrames(30);
        Collider2D? Below(float x) => host.World.Physics.Raycast(new Vector2(x, 5), -Vector2.UnitY, 10f).Collider;
        Assert.Same(neighbourBox, Below(-5f));
        Assert.Same(box, Below(0f));

        switch (change)
        {
            case "an object two levels up moved": root.Transform.Position = new Vector3(10f, 0f, 0f); break;
            case "its own object moved": leaf.Transform.Position = new Vector3(10f, 0f, 0f); break;
            case "its shape grew": box.Size = new Vector2(21f, 1f); break;
            case "its body was set aside, moved, and simulated again":
                body!.Simulated = false;
                root.Transform.Position = new Vector3(10f, 0f, 0f);
                host.RunFrames(5);
                Assert.Null(Below(10f));
                body.Simulated = true;
                break;
            case "its static body was given a place to move to": body!.MovePosition(new Vector2(10f, 0f)); break;
            case "a neighbour under the same root was taken away, then the root moved":
                GameObject.Destroy(neighbour);
                host.Step();
                root.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "it was moved under another root":
                var other = new GameObject("other part");
                other.Transform.Position = new Vector3(10f, 0f, 0f);
                leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            case "its static body was made kinematic and pushed, as the magnet does":
                body!.BodyType = RigidbodyType2D.Kinematic;
                body.Velocity = new Vector2(50f, 0f);
                Assert.True(host.RunUntil(() => body.Position.X >= 9.9f, 100), $"the body stayed at {body.Position}");
                body.Velocity = Vector2.Zero;
                break;
        }
        host.Step();

        Assert.Same(box, Below(10f));
        Assert.Equal(change == "its shape grew", Below(0f) == box);
        // The object and its shapes agree on where it is; the neighbour stays where its root put it.
        Assert.Equal(change == "its shape grew" ? 0f : 10f, leaf.Transform.Position.X, 0.2f);
        if (!neighbour.IsDestroyed && change != "its shape grew") Assert.Same(neighbourBox, Below(neighbour.Transform.Position.X));
    }

    /// <summary>
    /// Static bodies lying still (a part's collectables) put their shapes on the static body their root shares, so the
    /// physics engine's step does not walk a body for each; one that must move gets a body of its own then.
    /// </summary>
    [Fact]
    public void Static_bodies_lying_still_share_one_engine_body_until_one_must_move()
    {
        var host = new TestHost(0.02f);
        var part = new GameObject("part");
        var coins = new List<Rigidbody2D>();
        using (host.World.BeginConstruction())
            for (int i = 0; i < 8; i++)
            {
                var go = new GameObject("coin " + i);
                go.Transform.SetParent(part.Transform, worldPositionStays: false);
                go.Transform.LocalPosition = new Vector3(i * 3f, 0f, 0f);
                var body = go.AddComponent<Rigidbody2D>();
                body.BodyType = RigidbodyType2D.Static;
                go.AddComponent<CircleCollider2D>().Radius = 0.5f;
                coins.Add(body);
            }
        host.Step();
        var physics = host.World.Physics;
        Collider2D? Below(float x) => physics.Raycast(new Vector2(x, 5), -Vector2.UnitY, 10f).Collider;
        var third = coins[2].GetComponent<CircleCollider2D>()!;

        Assert.Equal(1, physics.EngineBodyCount);
        Assert.Same(coins[2], third.AttachedRigidbody);
        Assert.Same(third, Below(6f));
        Assert.Equal(Vector2.Zero, coins[2].Velocity);

        // Made kinematic and pulled, as the magnet does.
        coins[2].BodyType = RigidbodyType2D.Kinematic;
        coins[2].Velocity = new Vector2(0f, 5f);
        host.RunFrames(10);
        Assert.Equal(2, physics.EngineBodyCount);
        Assert.Equal(1f, coins[2].Position.Y, 3);
        Assert.Equal(1.5f, physics.Raycast(new Vector2(6f, 5), -Vector2.UnitY, 10f).Point.Y, 3);

        // Given a place to move to, or set aside.
        coins[4].MovePosition(new Vector2(100f, 0f));
        coins[6].Simulated = false;
        host.Step();
        Assert.Equal(4, physics.EngineBodyCount);
        Assert.Same(coins[4].GetComponent<CircleCollider2D>(), Below(100f));
        Assert.Null(Below(12f));
        Assert.Null(Below(18f));

        // The others stayed on the shared body where they were; a coin leaving takes nothing else with it.
        Assert.Same(coins[7].GetComponent<CircleCollider2D>(), Below(21f));
        coins[7].Enabled = false;
        host.Step();
        Assert.Same(coins[7].GetComponent<CircleCollider2D>(), Below(21f)); // its collider stays, now without a body
        Assert.Null(coins[7].GetComponent<CircleCollider2D>()!.AttachedRigidbody);
        Assert.Same(coins[0].GetComponent<CircleCollider2D>(), Below(0f));
    }

    /// <summary>A pool of bodies set aside under a moving object (the avatar's sweep) costs the sync nothing until one is used.</summary>
    [Fact]
    public void Bodies_set_aside_under_a_moving_object_wait_out_of_the_sync_and_catch_up_when_simulated_again()
    {
        var host = new TestHost(0.02f);
        var carrier = new GameObject("avatar");
        carrier.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var pool = new List<Rigidbody2D>();
        for (int i = 0; i < 6; i++)
        {
            var echo = new GameObject("echo " + i);
            echo.Transform.SetParent(carrier.Transform, worldPositionStays: false);
            echo.Transform.LocalPosition = new Vector3(0f, 2f + i, 0f);
            var body = echo.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            body.Simulated = false;
            echo.AddComponent<CircleCollider2D>().Radius = 0.3f;
            pool.Add(body);
        }
        host.Step();
        var physics = host.World.Physics;
        Collider2D? At(float x, float y) => physics.OverlapPoint(new Vector2(x, y));

        carrier.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(1, physics.QueuedMoveCount); // the carrier's own collider only
        host.Step();
        Assert.Null(At(5f, 4f));

        pool[2].Simulated = true;
        host.Step();
        Assert.Same(pool[2].GetComponent<CircleCollider2D>(), At(5f, 4f));
        Assert.Equal(new Vector2(5f, 4f), pool[2].Position);
        Assert.Null(At(5f, 5f));

        // Simulated again, it follows the carrier's moves; set aside, it stops.
        carrier.Transform.Position = new Vector3(8f, 0f, 0f);
        Assert.Equal(2, physics.QueuedMoveCount);
        host.Step();
        Assert.Same(pool[2].GetComponent<CircleCollider2D>(), At(8f, 4f));
        pool[2].Simulated = false;
        carrier.Transform.Position = new Vector3(9f, 0f, 0f);
        Assert.Equal(1, physics.QueuedMoveCount);
    }

    [Fact]
    public void Move_position_arrives_in_one_step_and_keeps_the_velocity()
    {
        var host = new TestHost(0.02f);
        var coin = Coin(Vector3.Zero);
        coin.BodyType = RigidbodyType2D.Kinematic;
        coin.Velocity = new Vector2(0, 1);
        host.Step();

        coin.MovePosition(new Vector2(3, 4));
        host.Step();

        Assert.Equal(new Vector2(3, 4), coin.Position);
        Assert.Equal(new Vector3(3, 4, 0), coin.Transform.Position);
        Assert.Equal(new Vector2(0, 1), coin.Velocity);
    }

    [Fact]
    public void Rotation_is_in_degrees_and_written_back_to_the_transform()
    {
        var host = new TestHost(0.02f);
        var go = new GameObject("wheel");
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        go.AddComponent<CircleCollider2D>();
        body.AngularVelocity = 90f;

        host.RunFrames(50);

        Assert.Equal(90f, body.Rotation, 1);
        Assert.Equal(90f, go.Transform.EulerAngles.Z, 1);
    }
}

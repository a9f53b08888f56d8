/*
 * Checks when trigger enter and exit callbacks fire as colliders meet, part, are switched off or
 * are moved by game code. Avatar and Zone build the usual two sides: a gravity-free body with a
 * circle trigger, and a box trigger with no body of its own. ContactLog turns the callbacks into
 * strings, so a missing, repeated or misordered event fails the list comparison. The objects are
 * made without naming a world, yet the host's frames drive them, so each test creates its TestHost
 * first.
 */
using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

public class PhysicsTriggerTests
{
    private sealed class ContactLog : Component
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// NaN until something enters, so no real position can be mistaken for "not entered yet"; a
        /// later enter overwrites it.
        /// </summary>
        public float EnterX = float.NaN;
        public Action<Collider2D>? OnEnter;

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Events.Add("enter " + other.Name);
            EnterX = Transform.Position.X;
            // Runs after the event is logged, so a hook that destroys the other object cannot cost
            // this log its entry.
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    /// <summary>Moves its object from game code every frame, as the line follower moves the avatar.</summary>
    private sealed class Walker : Component
    {
        public float Step = 0.1f;
        /// <summary>
        /// Moves the transform, not the body, so physics has to pick the move up from there. At 0.1
        /// a frame, 80 frames cover 8 units.
        /// </summary>
        protected internal override void Update() => Transform.Position += new Vector3(Step, 0, 0);
    }

    private static GameObject Avatar(Vector3 at)
    {
        var go = new GameObject("avatar");
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        // Kept awake, so that a resting avatar tests contacts alone; the coin test at the end
        // builds its own body to cover sleep.
        body.SleepingAllowed = false;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.25f;
        circle.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// With no Rigidbody2D the zone is static. The box keeps its default size, one unit wide: a
    /// zone at x = 5 spans 4.5 to 5.5.
    /// </summary>
    private static GameObject Zone(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        return go;
    }

    [Fact]
    public void A_sensor_walked_through_a_static_zone_enters_once_and_exits_once_on_both_sides()
    {
        var host = new TestHost();
        var avatar = Avatar(Vector3.Zero);
        var avatarLog = avatar.AddComponent<ContactLog>();
        avatar.AddComponent<Walker>();
        var zone = Zone("zone", new Vector3(5, 0, 0));
        var zoneLog = zone.AddComponent<ContactLog>();
        // A second component on the zone hears it too.
        var zoneLog2 = zone.AddComponent<ContactLog>();

        host.RunFrames(100); // to x = 10

        Assert.Equal(["enter zone", "exit zone"], avatarLog.Events);
        Assert.Equal(["enter avatar", "exit avatar"], zoneLog.Events);
        Assert.Equal(["enter avatar", "exit avatar"], zoneLog2.Events);
        // The zone's edge is at 4.5 and the avatar's at x + 0.25; a frame's move later at most.
        Assert.InRange(avatarLog.EnterX, 4.25f, 4.45f);
        // Exact equality can be asked for: gravity is off and a contact between triggers pushes
        // neither side.
        Assert.Equal(0f, avatar.Transform.Position.Y);
    }

    [Fact]
    public void A_sensor_resting_inside_a_zone_stays_in_it()
    {
        var host = new TestHost(0.02f);
        var avatar = Avatar(new Vector3(5, 0, 0));
        var log = avatar.AddComponent<ContactLog>();
        Zone("zone", new Vector3(5, 0, 0));

        // Four seconds of frames at 0.02 each: a contact reported anew at each step, or dropped
        // while at rest, would add to the single enter.
        host.RunFrames(200);

        Assert.Equal(["enter zone"], log.Events);
    }

    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("deactivate zone", false)]
    [InlineData("destroy zone", false)]
    [InlineData("destroy zone in the enter hook", false)]
    public void Switching_off_one_side_ends_the_contact(string how, bool zoneStillHears)
    {
        var host = new TestHost(0.02f);
        var avatar = Avatar(new Vector3(5, 0, 0));
        var avatarLog = avatar.AddComponent<ContactLog>();
        var zone = Zone("zone", new Vector3(5, 0, 0));
        var zoneLog = zone.AddComponent<ContactLog>();
        // The destroy happens while the step is still handing out callbacks. The zone must log its
        // own enter all the same, whichever side is told first. This case therefore has no branch
        // in the switch below.
        if (how == "destroy zone in the enter hook") avatarLog.OnEnter = other => GameObject.Destroy(other.GameObject);
        host.Step();
        Assert.Equal(["enter zone"], avatarLog.Events);

        switch (how)
        {
            case "disable collider": zone.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case "deactivate zone": zone.SetActive(false); break;
            case "destroy zone": GameObject.Destroy(zone); break;
        }
        host.RunFrames(3);

        Assert.Equal(["enter zone", "exit zone"], avatarLog.Events);
        // With just its collider disabled, the zone's object is still active and hears the exit.
        // Deactivated or destroyed, it hears nothing more, while the avatar is told of the exit in
        // all four cases.
        Assert.Equal(zoneStillHears ? ["enter avatar", "exit avatar"] : ["enter avatar"], zoneLog.Events);
    }

    [Fact]
    public void A_body_set_aside_leaves_its_contacts_and_queries_and_comes_back_where_its_transform_went()
    {
        var host = new TestHost(0.02f);
        var avatar = Avatar(new Vector3(5, 0, 0));
        avatar.Layer = 3;
        // Layer 3 as a mask is 1 << 3 = 8. Without it the overlap query at (5, 0) could find the
        // "near" zone, which is still there, and say nothing about the avatar.
        const int avatarOnly = 1 << 3;
        var log = avatar.AddComponent<ContactLog>();
        var body = avatar.GetComponent<Rigidbody2D>()!;
        Zone("near", new Vector3(5, 0, 0));
        Zone("far", new Vector3(20, 0, 0));
        host.Step();
        Assert.Equal(["enter near"], log.Events);

        body.Simulated = false;
        host.Step();
        Assert.Equal(["enter near", "exit near"], log.Events);
        Assert.Null(host.World.Physics.OverlapCircle(new Vector2(5, 0), 1f, avatarOnly));

        // Moved while set aside: nothing is touched on the way, and it is back at the new place.
        avatar.Transform.Position = new Vector3(20, 0, 0);
        host.RunFrames(3);
        Assert.Equal(["enter near", "exit near"], log.Events);
        // The body takes its place from the transform as it returns, so one step is enough to
        // enter "far", and "near" at x = 5 is not touched again.
        body.Simulated = true;
        host.Step();

        Assert.Equal(["enter near", "exit near", "enter far"], log.Events);
        Assert.Equal(new Vector2(20, 0), body.Position);
        Assert.Same(avatar.GetComponent<CircleCollider2D>(), host.World.Physics.OverlapCircle(new Vector2(20, 0), 1f, avatarOnly));
    }

    [Fact]
    public void A_collider_made_of_many_pieces_enters_and_exits_once()
    {
        var host = new TestHost();
        var avatar = Avatar(new Vector3(0, 0, 0));
        var log = avatar.AddComponent<ContactLog>();
        avatar.AddComponent<Walker>();
        // A zig-zag circuit the avatar rides along, touching several segments at once and in turn.
        var circuit = new GameObject("circuit");
        var edge = circuit.AddComponent<EdgeCollider2D>();
        // Five points make four segments. The line strays at most 0.1 from the avatar's path, less
        // than its radius of 0.25, so some segment is touched from the first to the last and there
        // is no gap to explain a second enter. The 80 frames end at x = 8, well past the last
        // point.
        edge.Points = [new(1, -0.1f), new(2, 0.1f), new(3, -0.1f), new(4, 0.1f), new(5, -0.1f)];

        host.RunFrames(80);

        Assert.Equal(["enter circuit", "exit circuit"], log.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_make_no_trigger_contacts()
    {
        var host = new TestHost();
        var avatar = Avatar(Vector3.Zero);
        avatar.Layer = 9;
        var log = avatar.AddComponent<ContactLog>();
        avatar.AddComponent<Walker>();
        var ignored = Zone("ignored", new Vector3(3, 0, 0));
        ignored.Layer = 10;
        // The control: the same walk crosses this zone after the ignored one, so an empty log for
        // "ignored" cannot come from an avatar that hears nothing.
        Zone("heard", new Vector3(6, 0, 0)).Layer = 11;
        host.World.Physics.IgnoreLayerCollision(9, 10);

        host.RunFrames(100);

        // Set as (9, 10) and asked as (10, 9): the order of the pair must not matter.
        Assert.True(host.World.Physics.GetIgnoreLayerCollision(10, 9));
        Assert.Equal(["enter heard", "exit heard"], log.Events);
    }

    [Theory]
    [InlineData(20f)] // from far away: a new contact
    [InlineData(1.05f)] // from just beside it: the contact already existed, untouching, with the body asleep
    public void A_zone_moved_onto_a_resting_body_is_noticed(float startX)
    {
        var host = new TestHost(0.02f);
        var coin = new GameObject("coin");
        var body = coin.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        var circle = coin.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        var log = coin.AddComponent<ContactLog>();
        var zone = Zone("zone", new Vector3(startX, 0, 0));
        host.RunFrames(100);
        // The case depends on the body having fallen asleep, since the zone's move then has to be
        // noticed without any motion of the coin's own.
        Assert.False(body.IsAwake);
        Assert.Empty(log.Events);

        // The zone's near edge comes to 0.9 - 0.5 = 0.4. From a start at 1.05 it was at 0.55, just
        // clear of the coin, so a shift of 0.15 makes the difference between apart and touching.
        zone.Transform.Position = new Vector3(0.9f, 0, 0);
        host.RunFrames(2);

        Assert.Equal(["enter zone"], log.Events);
    }
}

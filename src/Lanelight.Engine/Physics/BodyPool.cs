using nkast.Aether.Physics2D.Common.PhysicsLogic;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Lanelight.Engine;

/// <summary>
/// Makes and takes away the physics engine's bodies, keeping those taken away to be made again: a pooled collectable
/// switched on again, or the next level part's shared static body, costs no new body. A body made from the pool
/// enters the engine's world as a new one does, at the end of its list and with every setting a new body has, so the
/// engine steps and finds contacts in the same order as with new bodies.
/// </summary>
internal sealed class BodyPool(AWorld world)
{
    /// <summary>Bodies kept at most, room made up front so keeping them never allocates.</summary>
    internal const int MaxSpare = 512;

    private readonly Stack<Body> _spare = new(MaxSpare);

    /// <summary>Bodies waiting in the pool; for tests and diagnostics.</summary>
    public int Count => _spare.Count;

    /// <summary>As the engine's own CreateBody does, with a kept body when there is one.</summary>
    public Body Create(AVector2 position, float angle, BodyType type)
    {
        if (!_spare.TryPop(out var body)) return world.CreateBody(position, angle, type);
        body.Position = position;
        body.Rotation = angle;
        body.BodyType = type;
        world.Add(body);
        return body;
    }

    /// <summary>
    /// Takes the body out of the world. One without shapes is kept, set back to a new body's state (a static body at
    /// rest, every setting at its default); one still carrying shapes is let go.
    /// </summary>
    public void Remove(Body body)
    {
        if (body.FixtureList.Count > 0 || body.JointList != null || _spare.Count >= MaxSpare)
        {
            world.Remove(body);
            return;
        }
        // Made static while still in the world: the engine's change of kind reaches for the world's broad phase.
        // With no shapes on the body, nothing in the world sees it.
        body.BodyType = BodyType.Static;
        world.Remove(body);
        MakeLikeNew(body);
        _spare.Push(body);
    }

    private static void MakeLikeNew(Body body)
    {
        body.Awake = false; // clears the time it rested and any force left
        body.Awake = true;
        body.SleepingAllowed = true;
        body.FixedRotation = false;
        body.IgnoreGravity = false;
        body.IgnoreCCD = false;
        body.IsBullet = false;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
        body.Enabled = true;
        body.Tag = null;
        body.ControllerFilter = new ControllerFilter(ControllerCategory.All);
        body.Position = AVector2.Zero;
        body.Rotation = 0f;
    }
}

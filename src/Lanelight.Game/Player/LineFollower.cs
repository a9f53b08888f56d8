using System.Globalization;
using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Player;

/// <summary>
/// Carries the player container along the polyline of one circuit at the run speed, one way point after the
/// other, every frame, and turns the avatar to face the way point ahead. Reaching the last point of a circuit is a
/// hit; being put on the last circuit of a level part asks for the next part. With the autopilot on it changes
/// circuits by itself along the route stored in the circuits. The followed circuit's line is widened while it is
/// followed.
/// </summary>
// The avatar moves before the frame's input is read, however often it was stopped and started again.
[UpdatesFirst(0)]
public sealed class LineFollower : Component
{
    /// <summary>Most points read from one line; a longer line is followed up to here.</summary>
    public const int MaxLinePoints = 500;

    /// <summary>Highlight animations used in turn, so a line just left can still shrink back while the next widens.</summary>
    public const int SequencePoolSize = 5;

    /// <summary>Width a followed line widens to.</summary>
    public const float HighlightWidth = 0.4f;

    /// <summary>Seconds the highlight takes.</summary>
    public const float HighlightDuration = 1.5f;

    private const float OnSegmentDistance = 0.001f;
    private const float MinDirectionLength = 0.00001f;

    public float initialSpeed;
    public float speed;
    public float speedMultiplier;
    public LineRenderer? lineToFollow;
    public bool loop;
    public PlayerSettings playerSettings = null!;
    public bool completed;
    public Circuit? circuit;
    public Player? player;
    public GameObject? playerObject;

    private Vector3[]? temp;

    /// <summary>The current line's way points; only the first <see cref="wayPointsCount"/> are valid.</summary>
    public Vector3[] wayPoints = new Vector3[2 * MaxLinePoints - 1];

    public int wayPointsCount;
    public int currentPoint;
    public bool isPaused;
    public int currentSequence;
    public bool isAutopilotEnabled;

    private EventManager eventManager = null!;
    private readonly AutopilotWayBack wayBack = new();

    // Counts every change of line, so a step that reached the end of its line can tell that the hit it raised put
    // the follower somewhere else.
    private int lineChanges;

    // The circuit whose missing route link was last reported: once per circuit, not every frame.
    private RememberedCircuit reportedWithoutNextCircuit;

    private readonly HighlightSlot[] sequencePool = new HighlightSlot[SequencePoolSize];

    private struct HighlightSlot
    {
        public Tweener<float>? Animation;
        public LineRenderer? Line;
    }

    // The last step along the line: where it started and ended, and in which frame (the body follower reads it).
    internal Vector3 LastStepFrom;
    internal Vector3 LastStepTo;
    internal int LastStepFrame = -1;

    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            speedMultiplier = initialSpeed > 0f ? value / initialSpeed : 1f;
            eventManager.TriggerEvent(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, speedMultiplier);
        }
    }

    public float SpeedMultiplier
    {
        get => speedMultiplier;
        set
        {
            speed = initialSpeed * value;
            speedMultiplier = value;
        }
    }

    public int WayPointCount => wayPointsCount;

    /// <summary>The highlight animation of a pool slot.</summary>
    public Tween? HighlightAnimation(int slot) => sequencePool[slot].Animation;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        initialSpeed = playerSettings.playerInitSpeed;
        speed = initialSpeed;
        speedMultiplier = 1f;
        // The whole pool is made now: a slot first used mid-run would allocate in a steady frame.
        for (int slot = 0; slot < SequencePoolSize; slot++) sequencePool[slot].Animation ??= CreateSequence(slot, HighlightWidth);
    }

    protected override void Start()
    {
        player ??= GetComponentInChildren<Player>();
        initialSpeed = playerSettings.playerInitSpeed;
        speed = initialSpeed;
        playerObject = player?.GameObject;
        if (lineToFollow != null)
        {
            init();
            setCurrentPoint(new Vector2(Transform.Position.X, Transform.Position.Y));
        }
    }

    protected override void Update()
    {
        if (completed)
        {
            Enabled = false;
            return;
        }
        if (isPaused || wayPointsCount == 0) return;
        Follow();
        if (isAutopilotEnabled && circuit != null && !completed) steerAutopilot(circuit);
    }

    public void Follow()
    {
        if (currentPoint >= wayPointsCount)
        {
            // A line of one point (or a point set past the end) has nowhere to go: its end is reached.
            ReachEnd();
            return;
        }
        var target = wayPoints[currentPoint];
        if (currentPoint == 0)
        {
            Transform.Position = target;
            IncreaseIndex();
            return;
        }
        lookAt();

        var from = Transform.Position;
        var p = new Vector3(from.X, from.Y, target.Z);
        float step = speed * Time.SmoothDeltaTime;
        p = MoveTowards(p, target, step);
        if (Vector3.DistanceSquared(p, target) < step * 0.5f)
        {
            int changesBefore = lineChanges;
            IncreaseIndex();
            // The end of the line was a hit that carried the avatar on elsewhere: that is where it stays.
            if (lineChanges != changesBefore) return;
            p = target;
        }
        var to = new Vector3(p.X, p.Y, target.Z - 0.01f);
        Transform.Position = to;
        LastStepFrom = from;
        LastStepTo = to;
        LastStepFrame = Time.FrameCount;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float sq = delta.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        return current + delta / MathF.Sqrt(sq) * maxDistance;
    }

    public void IncreaseIndex()
    {
        currentPoint++;
        if (currentPoint != wayPointsCount) return;
        if (loop) startAgain();
        else ReachEnd();
    }

    private void ReachEnd()
    {
        completed = true;
        eventManager.TriggerEvent(GameEvent.PLAYER_WAS_HIT, EventArg.FromObject(player));
    }

    /// <summary>Turns the avatar so its right axis points at the way point ahead.</summary>
    public void lookAt()
    {
        if (playerObject == null || currentPoint >= wayPointsCount) return;
        var avatar = playerObject.Transform;
        var target = wayPoints[currentPoint];
        var a = avatar.Position;
        var right = new Vector3(target.X - a.X, target.Y - a.Y, avatar.Right.Z);
        // Standing on the point itself gives no direction: keep the heading.
        if (right.LengthSquared() <= MinDirectionLength * MinDirectionLength) return;
        avatar.Rotation = FromToRotation(Vector3.UnitX, right);
        var euler = avatar.EulerAngles;
        // Heading backwards comes out as a half turn about the vertical axis; make it a half turn about the view axis.
        if (euler.Y > 0f) avatar.EulerAngles = new Vector3(euler.X, 0f, euler.Y);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>; opposite directions turn about the up axis.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float dot = Vector3.Dot(f, t);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, f);
            axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        }
        var cross = Vector3.Normalize(Vector3.Cross(f, t));
        return Quaternion.CreateFromAxisAngle(cross, MathF.Acos(dot));
    }

    /// <summary>Reads the current line's positions into the way points (there and back when looping).</summary>
    public void init()
    {
        temp ??= new Vector3[MaxLinePoints];
        if (lineToFollow != null)
        {
            int n = lineToFollow.GetPositions(temp);
            var origin = lineToFollow.Transform.Position;
            for (int i = 0; i < n; i++) wayPoints[i] = origin + temp[i];
            wayPointsCount = n;
            if (loop && n > 1)
            {
                for (int i = n - 2, w = n; i >= 0; i--, w++) wayPoints[w] = wayPoints[i];
                wayPointsCount = 2 * n - 1;
            }
        }
        else
        {
            wayPointsCount = 0;
        }
        completed = false;
    }

    /// <summary>Heads for the end of the last segment that the point lies on; the second point when it lies on none.</summary>
    public void setCurrentPoint(Vector2 point)
    {
        var q = new Vector3(point.X, point.Y, 0f);
        currentPoint = 1;
        for (int i = 1; i < wayPointsCount; i++)
            if (DistanceToLineSegment(q, wayPoints[i - 1], wayPoints[i]) < OnSegmentDistance) currentPoint = i;
    }

    /// <summary>Puts the follower on the circuit's first point.</summary>
    public void changeTheLine(Circuit? newCircuit)
    {
        if (newCircuit == null) return;
        var line = LineOf(newCircuit);
        var origin = newCircuit.Transform.Position;
        var first = line != null && line.PositionCount > 0 ? line.GetPosition(0) : Vector3.Zero;
        changeTheLine(newCircuit, new Vector2(first.X + origin.X, first.Y + origin.Y));
    }

    /// <summary>Puts the follower on the circuit at a point, heading for the end of the segment the point lies on.</summary>
    public void changeTheLine(Circuit? newCircuit, Vector2 startPoint)
    {
        if (newCircuit == null || newCircuit == circuit) return;
        lineChanges++;
        deactivateCurrentLine();
        Transform.Position = new Vector3(startPoint.X, startPoint.Y, Transform.Position.Z);
        circuit = newCircuit;
        lineToFollow = LineOf(newCircuit);
        init();
        setCurrentPoint(startPoint);
        activateCurrentLine();
        if (newCircuit.EditorData is { isLevelPartEnd: true })
            eventManager.TriggerEvent(GameEvent.LEVEL_PART_LAST_CIRCUIT,
                newCircuit.GameObject.InstanceId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Forgets the track being torn down: its circuits go to the circuit pool and may come back in the next track, so
    /// neither the circuit followed nor a highlight still playing may reach them there.
    /// </summary>
    public void letGoOfTrack()
    {
        circuit = null;
        lineToFollow = null;
        for (int slot = 0; slot < SequencePoolSize; slot++) sequencePool[slot].Line = null;
    }

    /// <summary>Restarts the current line from its first point.</summary>
    public void startAgain()
    {
        lineChanges++;
        currentPoint = 0;
        completed = false;
        if (wayPointsCount > 0) Transform.Position = wayPoints[0];
        Enabled = true;
        activateCurrentLine();
    }

    public Vector3 Current(int index) => wayPoints[index];

    /// <summary>Runs the current line again from a point on it: the point's segment, the highlight, moving on.</summary>
    public void restartAt(Vector2 point)
    {
        if (wayPointsCount == 0) return;
        lineChanges++;
        completed = false;
        Transform.Position = new Vector3(point.X, point.Y, Transform.Position.Z);
        setCurrentPoint(point);
        Enabled = true;
        activateCurrentLine();
    }

    /// <summary>
    /// The point of the current line <paramref name="distance"/> units back along it from where it passes nearest to
    /// <paramref name="position"/>, and the way the line runs there; its first point when the line is shorter than that.
    /// </summary>
    public Vector2 PointBack(Vector3 position, float distance, out Vector2 heading)
    {
        heading = Vector2.Zero;
        if (wayPointsCount == 0) return new Vector2(position.X, position.Y);
        var here = position with { Z = 0f };
        int segment = 1;
        float best = float.MaxValue;
        for (int i = 1; i < wayPointsCount; i++)
        {
            float d = DistanceToLineSegment(here, wayPoints[i - 1] with { Z = 0f }, wayPoints[i] with { Z = 0f });
            if (d < best)
            {
                best = d;
                segment = i;
            }
        }
        var at = ProjectPointLine(here, wayPoints[segment - 1] with { Z = 0f }, wayPoints[segment] with { Z = 0f });
        float left = distance;
        for (int i = segment - 1; i >= 0; i--)
        {
            var back = wayPoints[i] with { Z = 0f };
            heading = SegmentHeading(i + 1);
            float length = Vector3.Distance(at, back);
            if (length >= left)
            {
                var p = at + (back - at) * (length > 0f ? left / length : 0f);
                return new Vector2(p.X, p.Y);
            }
            left -= length;
            at = back;
        }
        heading = SegmentHeading(1);
        return new Vector2(wayPoints[0].X, wayPoints[0].Y);
    }

    /// <summary>The way the line runs along its segment ending at way point <paramref name="end"/>.</summary>
    private Vector2 SegmentHeading(int end)
    {
        if (end < 1 || end >= wayPointsCount) return Vector2.Zero;
        var d = wayPoints[end] - wayPoints[end - 1];
        return new Vector2(d.X, d.Y).NormalizedOrZero();
    }

    // ---- autopilot ---------------------------------------------------------------------------------------

    /// <summary>
    /// The autopilot's step after the move: the stored switch when the avatar reaches it; past it (a boost pressed
    /// late), a sideways switch to the next circuit as soon as the hit test reaches it; on a circuit without a
    /// route link, a sideways switch onto any circuit that leads back to the route.
    /// </summary>
    private void steerAutopilot(Circuit c)
    {
        var next = c.nextCircuit;
        if (shouldAutoSwitchCircuit())
        {
            changeTheLine(next, GetSwitchEndPoint(next!));
            return;
        }
        // The last circuit of the route so far waits for the next part to be joined to it.
        if (next == null && c.isMainPath) return;
        if (next != null && !(c.isMainPath && isPastSwitchStartPoint(c))) return;
        if (wayBack.TryFindSideways(Transform.Position, CurrentHeading(), c, next, out var target, out var landing))
            changeTheLine(target, landing);
    }

    public bool shouldAutoSwitchCircuit()
    {
        var c = circuit!;
        if (c.nextCircuit == null)
        {
            if (reportedWithoutNextCircuit.Circuit != c)
            {
                reportedWithoutNextCircuit = new RememberedCircuit(c);
                Log.Info("There is no next circuit for " + c.GameObject.Name + "; the autopilot looks for the way back to the route");
            }
            return false;
        }
        var here = new Vector2(Transform.Position.X, Transform.Position.Y);
        if (c.isMainPath)
            return Vector2.DistanceSquared(here, c.SwitchStartPoint) < speed * Time.SmoothDeltaTime * 0.5f;
        return Vector2.Distance(here, GetSwitchEndPoint(c)) <= CircuitHitHandler.getSwitchRadius();
    }

    /// <summary>Whether the follower is farther along its line than the circuit's switch start point.</summary>
    public bool isPastSwitchStartPoint(Circuit c)
    {
        if (c != circuit || currentPoint < 1 || currentPoint > wayPointsCount) return false;
        var switchPoint = c.SwitchStartPoint;
        var q = new Vector3(switchPoint.X, switchPoint.Y, 0f);
        // The segment the switch point lies on (the nearest one), and how far along it.
        int switchSegment = 1;
        float bestDistance = float.MaxValue;
        for (int i = 1; i < wayPointsCount; i++)
        {
            var a = wayPoints[i - 1] with { Z = 0f };
            var b = wayPoints[i] with { Z = 0f };
            float distance = DistanceToLineSegment(q, a, b);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                switchSegment = i;
            }
        }
        int segment = Math.Min(currentPoint, wayPointsCount - 1);
        if (segment != switchSegment) return segment > switchSegment;
        var start = wayPoints[segment - 1] with { Z = 0f };
        var here = Transform.Position with { Z = 0f };
        return Vector3.DistanceSquared(here, start) > Vector3.DistanceSquared(ProjectPointLine(q, start, wayPoints[segment] with { Z = 0f }), start);
    }

    /// <summary>
    /// The end of the line reached while the avatar cannot be hurt: on to the route's next circuit, or the nearest
    /// circuit that leads back to the route, at its nearest point that is not behind the avatar. With nowhere to
    /// go the line starts again.
    /// </summary>
    public void carryOnPastEnd()
    {
        var from = Transform.Position;
        var heading = CurrentHeading();
        var next = circuit?.nextCircuit;
        Vector2 landing = default;
        bool found = next is { IsDestroyed: false } && AutopilotWayBack.TryNearestPointAhead(next, from, heading, out landing);
        if (!found && wayBack.TryFindNearestRouteCircuit(from, heading, circuit, out var nearest, out landing))
        {
            next = nearest;
            found = true;
        }
        if (!found || next == null || next == circuit)
        {
            startAgain();
            return;
        }
        changeTheLine(next, landing);
        Enabled = true;
    }

    /// <summary>The way the follower travels: along the segment it is on (the last one once the end is reached).</summary>
    public Vector2 CurrentHeading()
    {
        if (wayPointsCount < 2) return Vector2.Zero;
        return SegmentHeading(Math.Clamp(currentPoint, 1, wayPointsCount - 1));
    }

    public Vector2 GetSwitchEndPoint(Circuit c)
    {
        if (c.nextCircuit == circuit?.prevCircuit) return c.SwitchEndPoint;
        return GetClosestSwitchPoint(c);
    }

    /// <summary>The point of the circuit's path nearest to the follower; (0, 0) for a path of fewer than two points.</summary>
    public Vector2 GetClosestSwitchPoint(Circuit c)
    {
        var path = c.path;
        var here = Transform.Position;
        float best = float.MaxValue;
        var closest = Vector3.Zero;
        for (int i = 0; i < path.NumPoints - 1; i++)
        {
            var candidate = VertexPath.ClosestPointOnLineSegment(here, path.GetWorldPoint(i), path.GetWorldPoint(i + 1));
            float distance = Vector3.Distance(here, candidate);
            if (distance < best)
            {
                best = distance;
                closest = candidate;
            }
        }
        return new Vector2(closest.X, closest.Y);
    }

    // ---- highlight of the followed line ------------------------------------------------------------------

    public void activateCurrentLine()
    {
        if (lineToFollow == null) return;
        ref var slot = ref sequencePool[currentSequence];
        slot.Animation ??= createSequence(HighlightWidth);
        slot.Line = lineToFollow;
        slot.Animation.Restart();
    }

    /// <summary>
    /// A reusable widening of the line in slot <see cref="currentSequence"/> (as it is when the animation is made):
    /// from the width it has when the animation first starts to <paramref name="width"/>.
    /// </summary>
    public Tweener<float> createSequence(float width) => CreateSequence(currentSequence, width);

    private Tweener<float> CreateSequence(int slotIndex, float width)
    {
        var tween = World.Tweens.To(
                () => sequencePool[slotIndex].Line is { IsDestroyed: false } line ? line.StartWidth : 0f,
                value =>
                {
                    var line = sequencePool[slotIndex].Line;
                    if (line == null || line.IsDestroyed) return;
                    line.StartWidth = value;
                    line.EndWidth = value;
                },
                width, HighlightDuration)
            .SetEase(EaseType.OutElastic)
            .SetAutoKill(false);
        tween.Pause();
        return tween;
    }

    public void deactivateCurrentLine()
    {
        if (lineToFollow == null) return;
        var animation = sequencePool[currentSequence].Animation;
        if (animation == null) return;
        animation.Rewind();
        currentSequence = (currentSequence + 1) % SequencePoolSize;
    }

    // ---- geometry ----------------------------------------------------------------------------------------

    public static Vector3 ProjectPointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd)
    {
        var d = lineEnd - lineStart;
        float length = d.Length();
        if (length > 1e-6f) d /= length;
        float t = Math.Clamp(Vector3.Dot(point - lineStart, d), 0f, length);
        return lineStart + d * t;
    }

    public static float DistanceToLineSegment(Vector3 point, Vector3 lineStart, Vector3 lineEnd) =>
        (ProjectPointLine(point, lineStart, lineEnd) - point).Length();

    public static float DotProduct(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    public static Vector3 LocalToWorld(Vector3 local, Vector3 position) => local + position;

    public static bool isSameDirection(Vector2 a, Vector2 b) =>
        Vector2.Dot(a.NormalizedOrZero(), b.NormalizedOrZero()) >= 0.5f;

    public static bool isPathPointInFrontOfTheObject(Vector2 objectPosition, Vector2 point, Vector2 prevPoint) =>
        isSameDirection(point - objectPosition, point - prevPoint);

    private static LineRenderer? LineOf(Circuit c) => c.lRenderer ?? c.GetComponent<LineRenderer>();
}

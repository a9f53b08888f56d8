using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.Records;
using Lanelight.Game.Settings;

namespace Lanelight.Game.UI.Hud;

/// <summary>
/// A line across the track where the best run ended, with its distance beside it: it comes into view once the run
/// is within <see cref="LookAhead"/> of the best, lies at that distance ahead along the line the avatar follows, and
/// stays where it is once passed, falling behind as the run goes on.
/// </summary>
public sealed class BestRunMarker : Component
{
    /// <summary>How far ahead, in world units, the line starts to show.</summary>
    public const float LookAhead = 40f;

    /// <summary>How far behind the avatar the passed line is kept before it goes.</summary>
    public const float KeepBehind = 25f;

    /// <summary>Half the line's length across the track, in world units.</summary>
    public float halfWidth = 7f;

    public LineRenderer? line;
    public TextRenderer? label;

    private EventManager? _bus;
    private RunRecorder? _recorder;
    private LineFollower? _follower;
    private Action<EventArg>? _trackReady;
    private float _best;
    private bool _placedForGood;

    /// <summary>The line is on the track.</summary>
    public bool IsShown => line != null && line.PositionCount == 2;

    /// <summary>Where the line crosses the track (its middle), while it is shown.</summary>
    public Vector3 Middle { get; private set; }

    protected override void Awake()
    {
        var services = ServiceLocator.Current;
        _bus = services?.IsRegistered<EventManager>() == true ? services.Get<EventManager>() : null;
        _trackReady = OnTrackReady;
        Hide();
    }

    protected override void OnEnable() => _bus?.StartListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);

    protected override void OnDisable() => _bus?.StopListening(GameEvent.LEVEL_POST_INIT_READY, _trackReady!);

    protected override void Start()
    {
        _recorder = World.Find(SettingsStartup.RunRecordsObjectName)?.GetComponent<RunRecorder>();
        var services = ServiceLocator.Current;
        if (services?.IsRegistered<PlayerController>() == true) _follower = services.Get<PlayerController>().PlayerInstance?.GetLineFollower();
    }

    private void OnTrackReady(EventArg isDemo)
    {
        Hide();
        _placedForGood = false;
        _best = isDemo.Bool ? 0f : _recorder?.History.Best?.Distance ?? 0f;
        if (label != null) label.Text = _best >= 1f ? "BEST  " + GCFriendlyStringUtils.AsString((int)_best) + " m" : "";
    }

    protected override void LateUpdate()
    {
        if (_recorder == null || _follower == null || _best < 1f) return;
        if (!_recorder.IsRecording)
        {
            Hide();
            return;
        }
        float ahead = _best - _recorder.Distance;
        if (_placedForGood)
        {
            if (ahead < -KeepBehind) Hide();
            return;
        }
        if (ahead > LookAhead)
        {
            Hide();
            return;
        }
        if (ahead <= 0f)
        {
            // Passed: the line stays where it was last put.
            _placedForGood = true;
            return;
        }
        if (!PointAhead(_follower, ahead, out var point, out var along)) return;
        // Across the way the track goes from here to there, not across the one segment it lies on: at a bend that
        // would tilt the line.
        var avatar = _follower.Transform.Position;
        var chord = new Vector2(point.X - avatar.X, point.Y - avatar.Y);
        if (chord.LengthSquared() > 1f) along = Vector2.Normalize(chord);
        Place(point, along);
    }

    /// <summary>The point <paramref name="distance"/> ahead of the avatar along the way points it follows, and the way there.</summary>
    private static bool PointAhead(LineFollower follower, float distance, out Vector3 point, out Vector2 along)
    {
        var position = follower.Transform.Position;
        along = new Vector2(0f, 1f);
        point = position;
        for (int i = follower.currentPoint; i < follower.wayPointsCount; i++)
        {
            var next = follower.wayPoints[i];
            var segment = new Vector2(next.X - position.X, next.Y - position.Y);
            float length = segment.Length();
            if (length > 1e-4f)
            {
                along = segment / length;
                if (length >= distance)
                {
                    point = position + new Vector3(along * distance, 0f);
                    return true;
                }
                distance -= length;
            }
            position = next;
        }
        // Past the end of the line: on in the direction it had.
        point = position + new Vector3(along * distance, 0f);
        return follower.wayPointsCount > 0;
    }

    private void Place(Vector3 point, Vector2 along)
    {
        if (line == null) return;
        var across = new Vector3(-along.Y, along.X, 0f) * halfWidth;
        var middle = point with { Z = 0f };
        Middle = middle;
        line.PositionCount = 2;
        line.SetPosition(0, middle - across);
        line.SetPosition(1, middle + across);
        if (label != null)
        {
            label.Transform.Position = middle + across * 0.72f + new Vector3(along * 0.7f, 0f);
            label.Enabled = true;
        }
    }

    private void Hide()
    {
        if (line != null) line.PositionCount = 0;
        if (label != null) label.Enabled = false;
    }
}

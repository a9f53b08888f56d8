using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.Player;

/// <summary>
/// Keeps the camera steady while the avatar is away after a hit and comes back. A shield save holds the view still
/// for a beat, so the ring's break reads where it happened, then glides it to where it will rest once the avatar runs
/// on from its return point, and keeps it there through the return and the count-in. A crash holds the view still on
/// the crash; when a continue is offered, it glides to the return point behind the offer, so the avatar comes back
/// into a view that already shows what comes next. Sits on the follow camera's object.
/// </summary>
public sealed class ReturnFraming : Component
{
    /// <summary>Share of the time the avatar is away that the view stays on the place of the hit.</summary>
    public const float BeatShare = 0.3f;

    /// <summary>Share of the time the avatar is away that the glide to the return point takes.</summary>
    public const float GlideShare = 0.6f;

    /// <summary>Seconds of the glide behind a continue offer.</summary>
    public const float OfferGlideSeconds = 0.6f;

    private PlayerController? controller;
    private FollowCamera? camera;
    private EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();

    /// <summary>The avatar's controller, whose hits and returns the camera waits for.</summary>
    public PlayerController? Controller
    {
        get => controller;
        set
        {
            if (controller != null) controller.HitAbsorbed -= Saved;
            controller = value;
            if (controller != null && IsActiveAndEnabled) controller.HitAbsorbed += Saved;
        }
    }

    protected override void Awake()
    {
        camera = GetComponent<FollowCamera>();
        eventManager = ServiceLocator.Current?.IsRegistered<EventManager>() == true ? ServiceLocator.Current.Get<EventManager>() : null;
        subscriptions
            .On(GameEvent.PLAYER_DEAD, Crashed)
            .On(GameEvent.SHOW_RESPAWN_MENU, ContinueOffered);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
        if (controller != null) controller.HitAbsorbed += Saved;
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
        if (controller != null) controller.HitAbsorbed -= Saved;
    }

    private void Saved()
    {
        if (controller != null) GlideToReturn(controller.PlayerInstance.HibernateSeconds);
    }

    /// <summary>The tutorial brings the avatar back by itself; a game run waits for the continue offer.</summary>
    private void Crashed()
    {
        if (GlobalGameData.IsTutorialCompleted) camera?.HoldStill();
        else GlideToReturn(Player.DeathSeconds);
    }

    private void ContinueOffered()
    {
        if (camera is { IsHeld: true }) GlideToReturn(0f, OfferGlideSeconds);
    }

    private void GlideToReturn(float awaySeconds) => GlideToReturn(awaySeconds * BeatShare, awaySeconds * GlideShare);

    private void GlideToReturn(float delay, float glideSeconds)
    {
        if (camera == null || controller == null) return;
        var speed = controller.GetComponent<PlayerSpeedController>();
        if (speed == null) return;
        var point = controller.ReturnPoint(out var heading, out bool countsIn);
        // With a count-in the avatar runs on at the bottom of its slow-down; without one the slow-down only starts.
        float runsAt = countsIn ? speed.SlowDownSpeed : speed.Speed;
        var z = controller.PlayerInstance.Transform.Position.Z;
        camera.HoldFor(new Vector3(point, z), new Vector3(heading * runsAt, 0f), delay, glideSeconds);
    }

    /// <summary>The avatar runs again: the camera follows it from where it waits.</summary>
    protected override void Update()
    {
        if (camera is not { IsHeld: true } || controller == null) return;
        var avatar = controller.PlayerInstance;
        var follower = avatar.GetLineFollower();
        if (follower == null) return;
        bool running = avatar.IsAlive && !avatar.IsHibernate && !controller.IsCountingIn && !follower.isPaused &&
                       follower.lineToFollow != null;
        if (running) camera.ReleaseHold();
    }
}

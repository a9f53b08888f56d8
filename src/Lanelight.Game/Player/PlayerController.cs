using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Level;
using Lanelight.Game.Persistence;
using Lanelight.Game.Track;
using CollectableTag = Lanelight.Game.Level.Tag;

namespace Lanelight.Game.Player;

/// <summary>
/// The rules of play that concern the avatar: input codes become sideways moves between circuits (with a camera
/// shake when nothing is in reach), touched collectables are picked up, and a hit ends in hibernation (shield on),
/// an invincible carry-on (autopilot, or just after a boost) or death. Respawns the avatar, turns a double tap
/// into a shield request, and hands the run's coins and gems to the wallet when a run ends.
/// </summary>
public sealed class PlayerController : Component, IGameService
{
    public const string LEFT = "SWIPE_LEFT";
    public const string RIGHT = "SWIPE_RIGHT";
    public const string UP = "SWIPE_UP";
    public const string DOWN = "SWIPE_DOWN";
    public const string DOUBLE_TAP = "DOUBLE_TAP";

    /// <summary>Strength of the shake of a refused move, signed by the direction asked for.</summary>
    public const float CantMoveShakeFactor = 0.22f;

    /// <summary>Strength of the camera's kick when a shield takes a hit.</summary>
    public const float ShieldHitKickFactor = 0.35f;

    /// <summary>How far back along its line (world units) the avatar comes back after a shield save or a continue: the place of the hit stays in view ahead.</summary>
    public const float RespawnLeadIn = 8f;

    /// <summary>Seconds the avatar holds still after coming back, so the player sees what comes next: three beats.</summary>
    public const float CountInSeconds = 1.2f;

    private const float MinDirectionLength = 0.00001f;
    private static readonly Vector3 SplashRotationLeft = new(-45f, 90f, 0f);
    private static readonly Vector3 SplashRotationRight = new(45f, 90f, 0f);

    public GameObject? splashParticlesObject;
    public ShieldController? shieldController;
    public MagnetController? magnetController;
    public PlayerSettings playerSettings = null!;

    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    private PlayerSpeedController playerSpeedModifier = null!;
    private Player player = null!;
    private ParticleEffect? tailNoise;
    private ParticleEffect? splashParticles;
    private int prevCircuitGOId;
    private Tweener<float>? tailNoiseSequence;
    private ImpulseSource? impulseSource;
    private LineFollower lineFollower = null!;
    private GameObject? playerContainer;
    private readonly CircuitHit reusableCircuitHit = new();
    private RememberedCircuit hitCircuit;
    private bool isShieldUnlockedInTutorial;
    private AnalyticsManager analyticsManager = null!;

    private Action _respawn = null!;
    private Action _afterDeathWithMenus = null!;

    public Player PlayerInstance => player;

    /// <summary>A move was made, to the left (true) or the right.</summary>
    public event Action<bool>? Moved;

    /// <summary>A shield took a hit: the avatar hibernates and comes back.</summary>
    public event Action? HitAbsorbed;

    /// <summary>The avatar came back and holds still for the count-in of this many seconds.</summary>
    public event Action<float>? CountInStarted;

    /// <summary>The avatar is holding still before it runs on after coming back.</summary>
    public bool IsCountingIn { get; private set; }

    /// <summary>The result of the last move test.</summary>
    public CircuitHit LastCircuitHit => reusableCircuitHit;

    public int PrevCircuitGOId => prevCircuitGOId;
    public Circuit? PrevCircuit => HitCircuit;

    /// <summary>The circuit of the last hit, while it is still the one hit (not used again on a later part).</summary>
    private Circuit? HitCircuit => hitCircuit.Circuit;
    public bool IsShieldUnlockedInTutorial => isShieldUnlockedInTutorial;

    protected override void Awake()
    {
        player = GetComponent<Player>() ?? throw new InvalidOperationException("PlayerController needs a Player on its object.");
        playerSpeedModifier = GetComponent<PlayerSpeedController>() ??
                              throw new InvalidOperationException("PlayerController needs a PlayerSpeedController on its object.");
        playerContainer = Transform.Parent?.GameObject;
        lineFollower = player.GetLineFollower() ?? throw new InvalidOperationException("PlayerController needs a LineFollower on its parent.");
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        subscriptions
            .On(GameEvent.RESPAWN, respawn)
            .On(GameEvent.IN_GAME_INPUT, handleInput)
            .On(GameEvent.PLAYER_WAS_HIT, PlayerHitListener)
            .On(GameEvent.GAME_ENDED, persistAndResetRunProgress)
            .On(GameEvent.TUTORIAL_DOUBLE_TAP, onTutorialDoubleTap);
        analyticsManager = ServiceLocator.Current!.Get<AnalyticsManager>();
        splashParticles = splashParticlesObject?.GetComponent<ParticleEffect>();
        tailNoise = GetComponent<ParticleEffect>();
        tailNoiseSequence = CreateTailNoiseSequence(tailNoise);
        impulseSource = GetComponent<ImpulseSource>();
        _respawn = respawn;
        _afterDeathWithMenus = () => eventManager.TriggerEvent(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
        player.SilentRespawn();
    }

    protected override void OnEnable() => subscriptions.StartListening(eventManager);

    protected override void OnDisable() => subscriptions.StopListening(eventManager);

    // ---- run flow ----------------------------------------------------------------------------------------

    public void stopFollowingCurrentLine()
    {
        var circuit = lineFollower.circuit;
        if (circuit != null)
        {
            prevCircuitGOId = circuit.GameObject.InstanceId;
            lineFollower.letGoOfTrack();
            lineFollower.isPaused = true;
        }
        player.stopTrail();
    }

    public void startFollowing(Circuit circuit)
    {
        CancelInvoke(nameof(EndCountIn));
        IsCountingIn = false;
        lineFollower.changeTheLine(circuit);
        lineFollower.isPaused = false;
        player.startTrail();
    }

    public void positionPlayerContainer(Vector3 position)
    {
        if (playerContainer != null) playerContainer.Transform.Position = position;
    }

    public Player.RunProgress GetRunProgress() => player.GetRunProgress();

    // ---- input -------------------------------------------------------------------------------------------

    public void handleInput(EventArg input)
    {
        string code = input.Text;
        if (player.isInversionCircuit())
        {
            if (code == LEFT) code = RIGHT;
            else if (code == RIGHT) code = LEFT;
        }
        if (code == LEFT || code == RIGHT || code == UP || code == DOWN)
        {
            tryMoving(code);
            return;
        }
        if (code != DOUBLE_TAP || !player.IsAlive) return;
        if (GlobalGameData.IsTutorialCompleted || isShieldUnlockedInTutorial)
            eventManager.TriggerEvent(GameEvent.ACTIVATE_SHIELD);
    }

    public void tryMoving(string direction)
    {
        bool left = direction == LEFT;
        if (!player.IsAlive || lineFollower.isAutopilotEnabled || player.IsHibernate) return;
        // Between two tracks the avatar follows no line and stands where the last one left it: a move from there could
        // land it on the next track before that track has placed it.
        if (lineFollower.lineToFollow == null) return;
        if (direction == UP || direction == DOWN)
        {
            cantMoveAnimation(direction);
            return;
        }
        var avatar = Transform;
        var up = avatar.Up;
        var right = avatar.Right;
        var side = new Vector2(up.X, up.Y);
        if (!left) side = -side;
        var hit = reusableCircuitHit;
        CircuitHitHandler.tryHittingCircuitApproximately(avatar.Position, side, prevCircuitGOId,
            player.GetCurrentCircuitGOId(), hit, new Vector2(right.X, right.Y), true);

        if (hit.isActiveCircuitHit) move(hit, left, !(hit.isInactiveCircuitHit || hit.isGlassCircuitInsideHit));
        else if (hit.isInactiveCircuitHit) move(hit, left, false);
        else
        {
            cantMoveAnimation(direction);
            return;
        }
        if (hit.isInactiveCircuitHit || hit.isGlassCircuitInsideHit)
            eventManager.TriggerEvent(GameEvent.PLAYER_WAS_HIT, EventArg.FromObject(player));
    }

    public void move(CircuitHit hit, bool left, bool change)
    {
        var avatar = Transform;
        if (splashParticlesObject != null)
        {
            splashParticlesObject.Transform.Position = avatar.Position;
            if (tailNoise != null) tailNoise.NoiseStrengthMultiplier = 0.9f;
            if (splashParticles != null)
            {
                splashParticles.ShapeRotation = left ? SplashRotationLeft : SplashRotationRight;
                splashParticles.Play();
            }
        }

        var point = hit.hit.Point;
        if (change)
        {
            prevCircuitGOId = player.GetCurrentCircuitGOId();
            var target = hit.hit.Collider?.GameObject.GetComponent<Circuit>();
            lineFollower.changeTheLine(target, point);
        }
        else
        {
            if (playerContainer != null) playerContainer.Transform.Position = new Vector3(point.X, point.Y, avatar.Position.Z);
            lineFollower.deactivateCurrentLine();
        }

        tailNoiseSequence?.Restart();
        // No camera kick for a move made: the camera's shake is what a refused move feels like.
        if (change) Moved?.Invoke(left);
    }

    /// <summary>The tail's calming after a move, made once and restarted by every move (made at the first, it would allocate mid-run).</summary>
    private Tweener<float>? CreateTailNoiseSequence(ParticleEffect? noise)
    {
        if (noise == null) return null;
        var sequence = World.Tweens.To(() => noise.NoiseStrengthMultiplier, v => noise.NoiseStrengthMultiplier = v, 0f, 0.3f)
            .SetAutoKill(false).SetTarget(noise);
        sequence.Pause();
        return sequence;
    }

    /// <summary>
    /// A move that cannot happen: a small shake across the way asked for (along the way of travel for up and down),
    /// and MOVE_REFUSED for whoever makes it heard.
    /// </summary>
    public void cantMoveAnimation(string direction)
    {
        eventManager.TriggerEvent(GameEvent.MOVE_REFUSED);
        var avatar = Transform;
        var axis = direction != LEFT && direction != RIGHT ? avatar.Right : avatar.Up;
        float length = axis.Length();
        axis = length > MinDirectionLength ? axis / length : Vector3.Zero;
        float factor = direction == LEFT || direction == DOWN ? -CantMoveShakeFactor : CantMoveShakeFactor;
        impulseSource?.GenerateImpulse(factor * axis);
    }

    public void onTutorialDoubleTap() => isShieldUnlockedInTutorial = true;

    // ---- contacts ----------------------------------------------------------------------------------------

    protected override void OnTriggerEnter2D(Collider2D other) => HandleContact(other);

    /// <summary>The avatar touched a collider (itself or through its contact sweep).</summary>
    internal void HandleContact(Collider2D other)
    {
        var collectable = CollectableTag.CollectableObjectOf(other);
        if (collectable == null) return;
        // Between two tracks the avatar follows no line and still stands where the last one left it: a collectable
        // of the next track built under it belongs to that run, and must still be there when it starts.
        if (lineFollower.lineToFollow == null) return;

        var collider = collectable.GetComponentInChildren<Collider2D>();
        if (collider != null) collider.Enabled = false;
        var sprite = collectable.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = false;
        if (collectable.Transform.ChildCount > 0)
        {
            var childSprite = collectable.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>();
            if (childSprite != null) childSprite.Enabled = false;
        }
        collectable.GetComponentInChildren<ParticleEffect>()?.Play();

        string tag = collectable.Tag;
        if (tag == CollectableTag.MAGNET && !playerSpeedModifier.isAutoPilotMode) eventManager.TriggerEvent(GameEvent.ACTIVATE_MAGNET);
        else if (tag == CollectableTag.COIN) CollectCoin();
        else if (tag == CollectableTag.GEM) CollectGem();

        magnetController?.RemoveCollectableIfPresent(collectable.InstanceId);
    }

    public void CollectCoin()
    {
        player.CollectCoin();
        eventManager.TriggerEvent(GameEvent.COIN_COLLECTED);
    }

    public void CollectGem()
    {
        player.CollectGem();
        eventManager.TriggerEvent(GameEvent.GEM_COLLECTED);
    }

    // ---- hits --------------------------------------------------------------------------------------------

    public void PlayerHitListener(EventArg avatar)
    {
        hitCircuit = new RememberedCircuit(player.GetCircuit());
        bool shield = shieldController != null && shieldController.IsActive;
        bool invincible = lineFollower.isAutopilotEnabled ||
                          Time.Time - playerSpeedModifier.boostEndedTime < playerSettings.invincDurAfterBoost;

        var circuitObject = HitCircuit?.GameObject;
        analyticsManager.RecordCircuitHitEvent(circuitObject?.Name ?? "unknown", lineFollower.currentPoint,
            circuitObject?.Scene.Name ?? "unknown", playerSpeedModifier.Speed, shield, lineFollower.isAutopilotEnabled,
            invincible);

        bool atEndOfLine = lineFollower.currentPoint == lineFollower.wayPointsCount;
        if (shield)
        {
            shieldController!.DisactivateShield();
            player.splashParticles?.Play();
            impulseSource?.GenerateImpulse(ShieldHitKickFactor * Transform.Up.NormalizedOrZero());
            HitAbsorbed?.Invoke();
            player.Hibernate(_respawn);
        }
        else if (invincible)
        {
            // On along the route from where the avatar is: never back to the start of the next circuit.
            lineFollower.carryOnPastEnd();
        }
        else
        {
            bool tutorialCompleted = GlobalGameData.IsTutorialCompleted;
            eventManager.TriggerEvent(GameEvent.PLAYER_DEAD);
            if (tutorialCompleted) eventManager.TriggerEvent(GameEvent.HIDE_GUI);
            // A crash always bursts, at the end of a line or on a deadly one.
            player.splashParticles?.Play();
            impulseSource?.GenerateImpulse();
            player.Kill(tutorialCompleted ? _afterDeathWithMenus : _respawn);
        }
    }

    /// <summary>
    /// Back on the circuit that was hit, with a slow-down. During the tutorial at the circuit's start, so the lesson
    /// comes again; in a game run a little before the place of the hit, so the player sees what comes next, and after
    /// a short count-in.
    /// </summary>
    public void respawn()
    {
        bool nearby = ReturnsNearby;
        if (nearby) lineFollower.restartAt(lineFollower.PointBack(Transform.Position, RespawnLeadIn, out _));
        else
        {
            if (HitCircuit is { } hit) lineFollower.changeTheLine(hit);
            lineFollower.startAgain();
        }
        player.Respawn();
        playerSpeedModifier.SlowDown();
        if (nearby) StartCountIn();
    }

    /// <summary>A game run brings the avatar back just before the place of the hit; the tutorial at its circuit's start.</summary>
    private bool ReturnsNearby =>
        GlobalGameData.IsTutorialCompleted && HitCircuit is { IsDestroyed: false } && HitCircuit == lineFollower.circuit;

    /// <summary>
    /// Where <see cref="respawn"/> will bring the avatar back after the hit it is hibernating or dead from, the way it
    /// will run from there, and whether it holds for a count-in first: the camera gets there before the avatar does.
    /// </summary>
    public Vector2 ReturnPoint(out Vector2 heading, out bool countsIn)
    {
        countsIn = ReturnsNearby;
        if (countsIn) return lineFollower.PointBack(Transform.Position, RespawnLeadIn, out heading);
        if (HitCircuit is { IsDestroyed: false } hit && hit != lineFollower.circuit && hit.path.NumPoints > 1)
        {
            var first = hit.path.GetWorldPoint(0);
            var second = hit.path.GetWorldPoint(1);
            heading = new Vector2(second.X - first.X, second.Y - first.Y).NormalizedOrZero();
            return new Vector2(first.X, first.Y);
        }
        // The start of the line it is on.
        return lineFollower.PointBack(lineFollower.Current(0), 0f, out heading);
    }

    private void StartCountIn()
    {
        IsCountingIn = true;
        lineFollower.isPaused = true;
        CancelInvoke(nameof(EndCountIn));
        Invoke(nameof(EndCountIn), CountInSeconds);
        CountInStarted?.Invoke(CountInSeconds);
    }

    public void EndCountIn()
    {
        if (!IsCountingIn) return;
        IsCountingIn = false;
        if (player.IsAlive && !player.IsHibernate && lineFollower.circuit != null) lineFollower.isPaused = false;
    }

    public void persistAndResetRunProgress()
    {
        CancelInvoke(nameof(EndCountIn));
        IsCountingIn = false;
        var progress = player.GetRunProgress();
        int coins = progress.Coins, gems = progress.Gems;
        GlobalGameData.IncrementCoinsAndGems(coins, gems);
        GlobalGameData.SaveAsync();
        player.ResetRunProgress();
        isShieldUnlockedInTutorial = false;
        // The run is over: a death or hibernation still playing out (the restart key pressed right after a crash)
        // must not offer a continue, end the next run or respawn the avatar when its animation would have finished.
        player.ResetAnimation();
        analyticsManager.RecordGameEnded(coins, gems, -1f);
    }
}

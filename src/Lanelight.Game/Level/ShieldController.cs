using System.Collections;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// The shield: switched on by a double tap for <c>shieldDuration</c> seconds at the cost of one shield from the
/// wallet (none during the tutorial), off again when its time is up, when the avatar is hit or when a new track
/// starts; a new one only after <c>pauseBtwShields</c>. Listens for its whole life.
/// </summary>
public sealed class ShieldController : Component
{
    /// <summary>The visible shield, shown only while the shield is on.</summary>
    public GameObject? shield;

    public PlayerSpeedController? playerSpeedController;
    public PlayerSettings playerSettings = null!;

    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    private float shieldTimeLeft;
    private bool isActive;
    private float timeSinceTheLastShiedEnd;
    private bool isDemo;

    public bool IsActive => isActive;
    public float ShieldTimeLeft => shieldTimeLeft;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        subscriptions
            .On(GameEvent.ACTIVATE_SHIELD, ActivateShield)
            .On(GameEvent.LEVEL_POST_INIT_READY, newGame)
            .StartListening(eventManager);
    }

    protected override void OnDestroy()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    protected override void Start()
    {
        timeSinceTheLastShiedEnd = Time.Time;
        shield?.SetActive(isActive);
    }

    public void ActivateShield()
    {
        if (isActive || (playerSpeedController != null && playerSpeedController.IsBoostRunning)) return;
        if (!(Time.Time - timeSinceTheLastShiedEnd > playerSettings.pauseBtwShields) || isDemo) return;
        if (GlobalGameData.Shields <= 0)
        {
            eventManager.TriggerEvent(GameEvent.NO_SHIELDS);
            return;
        }
        if (GlobalGameData.IsTutorialCompleted)
        {
            GlobalGameData.DecrementShields(1);
            GlobalGameData.SaveAsync();
        }
        shield?.SetActive(true);
        eventManager.TriggerEvent(GameEvent.SHIELD_ACTIVATED);
        isActive = true;
        eventManager.TriggerEvent(GameEvent.SHOW_SHIELD_GUI);
        shieldTimeLeft = playerSettings.shieldDuration;
        StartCoroutine(Countdown());
    }

    public void DisactivateShield()
    {
        shield?.SetActive(false);
        isActive = false;
        shieldTimeLeft = 0f;
        timeSinceTheLastShiedEnd = Time.Time;
        eventManager.TriggerEvent(GameEvent.SHIELD_DISACTIVATED);
    }

    public void Cleanup()
    {
        timeSinceTheLastShiedEnd = Time.Time;
        if (isActive) DisactivateShield();
    }

    public void newGame(EventArg demo)
    {
        isDemo = demo.Bool;
        Cleanup();
    }

    public void PlayerHitListener(Player.Player player)
    {
        if (isActive) DisactivateShield();
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (!isActive) yield break;
            if (shieldTimeLeft <= 0f)
            {
                DisactivateShield();
                yield break;
            }
            shieldTimeLeft -= Time.DeltaTime;
            yield return null;
        }
    }
}

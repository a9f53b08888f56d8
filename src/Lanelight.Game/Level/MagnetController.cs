using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// Switches the magnet on and off from the game's events, runs its time down and pulls the collectables that
/// entered its trigger area. Sits on the magnet's own object, which carries that trigger; the object is off while
/// nothing is pulled. Listens for its whole life, so it hears its events while off.
/// </summary>
public sealed class MagnetController : Component
{
    /// <summary>The point collectables are pulled towards; the controller's own object when not set.</summary>
    public Transform? magnetTransform;

    public ParticleEffect? magnetParticles;

    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    private Magnet.Settings settings = null!;
    private Magnet magnet = null!;

    public Magnet MagnetState => magnet;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        settings = new Magnet.Settings { magnetSpeed = 15f, magnetTime = 10f };
        magnet = new Magnet(settings, magnetTransform ?? Transform);

        subscriptions
            .On(GameEvent.ACTIVATE_MAGNET, ActivateMagnet)
            .On(GameEvent.ACTIVATE_BOOST_MAGNET, ActivateBoostMagnet)
            .On(GameEvent.BOOST_END, DisactivateBoostMagnet)
            .On(GameEvent.PLAYER_SPEED_MULTIPLIER_CHANGED, SpeedMultiplierChanged)
            .On(GameEvent.RESTART, Cleanup)
            .On(GameEvent.LEVEL_POST_INIT_READY, NewGame)
            .On(GameEvent.PLAYER_DEAD, PlayerDeathListener)
            .StartListening(eventManager);
    }

    protected override void OnDestroy()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    // Off from the first frame until a magnet is switched on.
    protected override void Start() => disableController();

    public void ActivateMagnet()
    {
        eventManager.TriggerEvent(GameEvent.SHOW_MAGNET_GUI, settings.magnetTime);
        magnet.IsActive = true;
        enableController();
        magnet.MagnetTimeLeft = settings.magnetTime;
        magnet.MagnetSpeed = settings.magnetSpeed;
        magnetParticles?.Play();
    }

    public void ActivateBoostMagnet()
    {
        magnet.IsActive = true;
        enableController();
        magnet.MagnetTimeLeft = 1000f;
        magnet.MagnetSpeed = settings.magnetSpeed;
    }

    public void DisactivateBoostMagnet()
    {
        magnet.IsActive = false;
        magnet.MagnetTimeLeft = 0f;
    }

    public void DisactivateMagnet()
    {
        magnet.IsActive = false;
        magnetParticles?.Stop();
        magnet.MagnetTimeLeft = 0f;
    }

    public void PlayerDeathListener() => DisactivateMagnet();

    public void SpeedMultiplierChanged(EventArg multiplier) => magnet.MagnetSpeedMultiplier = multiplier.Float;

    public void Cleanup()
    {
        magnet.IsActive = false;
        magnet.MagnetTimeLeft = 0f;
        DisactivateMagnet();
        magnet.CleanupCollectablesInRadius();
        disableController();
    }

    public void NewGame(EventArg isDemo) => Cleanup();

    /// <summary>The player controller collected this collectable: it is no longer pulled.</summary>
    public bool RemoveCollectableIfPresent(int collectableId) => magnet.RemoveCollectableIfPresentAndStopAttraction(collectableId);

    public void enableController()
    {
        GameObject.SetActive(true);
        Enabled = true;
    }

    public void disableController()
    {
        Enabled = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (magnet.MagnetTimeLeft > 0f)
        {
            enableController();
            magnet.MagnetTimeLeft -= Time.DeltaTime;
        }
        else
        {
            DisactivateMagnet();
        }
    }

    protected override void FixedUpdate()
    {
        if (magnet.IsAnyCollectableInRadius()) magnet.ProcessCollectablesInRadius();
        else if (!magnet.IsActive) disableController();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var go = Level.Tag.CollectableObjectOf(other);
        if (go == null) return;
        var body = other.AttachedRigidbody ?? go.GetComponent<Rigidbody2D>();
        if (body != null) magnet.AddCollectableInRadius(go.InstanceId, body);
    }
}

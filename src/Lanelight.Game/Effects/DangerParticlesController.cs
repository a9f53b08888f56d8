using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Effects;

/// <summary>Runs the danger particles on its object whenever the shield is off: stopped when a shield comes on, played (from empty) when it goes.</summary>
public sealed class DangerParticlesController : Component
{
    public EventManager? eventManager;
    private readonly EventSubscriptions subscriptions = new();
    public ParticleSystem? particles;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        subscriptions
            .On(GameEvent.SHIELD_ACTIVATED, shieldActivated)
            .On(GameEvent.SHIELD_DISACTIVATED, shieldDisactivated);
        particles = GetComponent<ParticleSystem>();
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
    }

    public void shieldActivated() => particles?.Stop();

    public void shieldDisactivated()
    {
        if (particles == null) return;
        particles.Prewarm = false;
        particles.Play();
    }
}

using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Effects;

/// <summary>Runs the danger particles on its object whenever the shield is off: stopped when a shield comes on, played (from empty) when it goes.</summary>
public sealed class DangerParticlesController : Component
{
    public EventManager? eventManager;
    public ParticleSystem? particles;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        particles = GetComponent<ParticleSystem>();
    }

    protected override void OnEnable()
    {
        eventManager?.StartListening(GameEvent.SHIELD_ACTIVATED, shieldActivated);
        eventManager?.StartListening(GameEvent.SHIELD_DISACTIVATED, shieldDisactivated);
    }

    protected override void OnDisable()
    {
        eventManager?.StopListening(GameEvent.SHIELD_ACTIVATED, shieldActivated);
        eventManager?.StopListening(GameEvent.SHIELD_DISACTIVATED, shieldDisactivated);
    }

    public void shieldActivated() => particles?.Stop();

    public void shieldDisactivated()
    {
        if (particles == null) return;
        particles.Prewarm = false;
        particles.Play();
    }
}

using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Diagnostics;

/// <summary>
/// Records the game's analytics events. An event recorded before the analytics client is initialised is
/// logged as an error and dropped; the game goes on.
/// </summary>
public sealed class AnalyticsManager : IGameService
{
    public AnalyticsManager()
        : this(new JsonLinesAnalyticsService())
    {
    }

    public AnalyticsManager(IAnalyticsService service) => Service = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>The client events go to; start-up initialises it and gives consent.</summary>
    public IAnalyticsService Service { get; }

    /// <summary>A hit on the avatar. Circuit and level part are "unknown" when the avatar has no circuit.</summary>
    public void RecordCircuitHitEvent(string circuit, int currentCircuitPoint, string levelPart, float speed,
        bool shieldActive, bool boostActive, bool invincible)
    {
        RecordCustomEvent("circuitHit", new AnalyticsParameters
        {
            { "levelPart", levelPart },
            { "circuit", circuit },
            { "speed", speed },
            { "shieldActive", shieldActive },
            { "boostActive", boostActive },
            { "invincible", invincible },
            { "currentCircuitPoint", currentCircuitPoint },
        });
    }

    public void RecordGameEnded(int coinsCollected, int gemsCollected, float playingTime)
    {
        RecordCustomEvent("gameRunEnded", new AnalyticsParameters
        {
            { "coinsCollected", coinsCollected },
            { "gemsCollected", gemsCollected },
            { "playingTime", playingTime },
        });
    }

    public void RecordTutorialFinishedEvent() => RecordCustomEvent("tutorialFinished");

    public void RecordCustomEvent(string eventName, AnalyticsParameters parameters)
    {
        try
        {
            Service.RecordEvent(eventName, parameters);
        }
        catch (AnalyticsNotInitializedException e)
        {
            Log.Exception(e);
        }
    }

    public void RecordCustomEvent(string eventName)
    {
        try
        {
            Service.RecordEvent(eventName);
        }
        catch (AnalyticsNotInitializedException e)
        {
            Log.Exception(e);
        }
    }
}

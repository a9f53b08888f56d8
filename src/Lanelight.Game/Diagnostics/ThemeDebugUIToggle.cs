using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Diagnostics;

/// <summary>Shows or hides the theme debug panel, through the bus.</summary>
public sealed class ThemeDebugUIToggle : Component
{
    private EventManager? eventManager;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
    }

    public void Toggle() => eventManager?.TriggerEvent(GameEvent.TOGGLE_THEME_DEBUG_UI);
}

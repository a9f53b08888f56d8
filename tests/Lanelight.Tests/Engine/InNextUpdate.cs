using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>Runs an action once, in its next Update: as game code does what an event raised mid-frame asks for.</summary>
internal sealed class InNextUpdate : Component
{
    public Action? Action;

    protected internal override void Update()
    {
        var action = Action;
        Action = null;
        action?.Invoke();
    }
}

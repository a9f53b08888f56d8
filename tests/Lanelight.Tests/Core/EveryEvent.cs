using Lanelight.Game.Core;

namespace Lanelight.Tests.Core;

/// <summary>Lets a fixture hear every raise on the bus.</summary>
internal static class EveryEvent
{
    /// <summary>Subscribes <paramref name="record"/> to every event value with both kinds the game raises (no argument: null).</summary>
    public static void Record(EventManager bus, Action<GameEvent, EventArg?> record)
    {
        foreach (var e in Enum.GetValues<GameEvent>())
        {
            var gameEvent = e;
            bus.StartListening(gameEvent, () => record(gameEvent, null));
            bus.StartListening(gameEvent, arg => record(gameEvent, arg));
        }
    }
}

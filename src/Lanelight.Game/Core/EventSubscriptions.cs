using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>
/// The bus handlers of one component, listed once: subscribing and unsubscribing walk the same list, so a disable
/// removes exactly what the enable added, and the handlers' delegates are made once rather than at every enable.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly List<(GameEvent Event, Delegate Handler)> _handlers = [];

    public int Count => _handlers.Count;

    public EventSubscriptions On(GameEvent gameEvent, Action handler) => Add(gameEvent, handler);

    public EventSubscriptions On(GameEvent gameEvent, Action<EventArg> handler) => Add(gameEvent, handler);

    public EventSubscriptions On(GameEvent gameEvent, Action<GameObject, string> handler) => Add(gameEvent, handler);

    /// <summary>Subscribes every handler, in the order they were listed.</summary>
    public void StartListening(EventManager bus)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            var (gameEvent, handler) = _handlers[i];
            switch (handler)
            {
                case Action a: bus.StartListening(gameEvent, a); break;
                case Action<EventArg> a: bus.StartListening(gameEvent, a); break;
                case Action<GameObject, string> a: bus.StartListening(gameEvent, a); break;
            }
        }
    }

    /// <summary>Removes every handler listed.</summary>
    public void StopListening(EventManager bus)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            var (gameEvent, handler) = _handlers[i];
            switch (handler)
            {
                case Action a: bus.StopListening(gameEvent, a); break;
                case Action<EventArg> a: bus.StopListening(gameEvent, a); break;
                case Action<GameObject, string> a: bus.StopListening(gameEvent, a); break;
            }
        }
    }

    private EventSubscriptions Add(GameEvent gameEvent, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add((gameEvent, handler));
        return this;
    }
}

using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>
/// The game's one event bus. Raising an event calls its current listeners of that kind, in the order they
/// subscribed, before it returns; deliveries may nest. The three listener kinds live in separate maps, so a
/// no-argument listener never hears a one-argument raise of the same value. Main thread only.
/// Subscribe method groups (not lambdas) so that the same handler can be found again to remove it.
/// </summary>
public sealed class EventManager : IGameService
{
    private readonly Dictionary<GameEvent, MyEvent> eventDictionary = [];
    private readonly Dictionary<GameEvent, NoParamsEvent> noParamsEventDictionary = [];
    private readonly Dictionary<GameEvent, ObjectParamEvent> objectParamEventDictionary = [];

    internal IReadOnlyDictionary<GameEvent, MyEvent> TwoParamEvents => eventDictionary;
    internal IReadOnlyDictionary<GameEvent, NoParamsEvent> NoParamsEvents => noParamsEventDictionary;
    internal IReadOnlyDictionary<GameEvent, ObjectParamEvent> ObjectParamEvents => objectParamEventDictionary;

    public void StartListening(GameEvent gameEvent, Action listener) =>
        GetOrCreate(noParamsEventDictionary, gameEvent).Add(Require(listener));

    public void StartListening(GameEvent gameEvent, Action<EventArg> listener) =>
        GetOrCreate(objectParamEventDictionary, gameEvent).Add(Require(listener));

    public void StartListening(GameEvent gameEvent, Action<GameObject, string> listener) =>
        GetOrCreate(eventDictionary, gameEvent).Add(Require(listener));

    public void StopListening(GameEvent gameEvent, Action listener)
    {
        if (noParamsEventDictionary.TryGetValue(gameEvent, out var e)) e.Remove(listener);
    }

    public void StopListening(GameEvent gameEvent, Action<EventArg> listener)
    {
        if (objectParamEventDictionary.TryGetValue(gameEvent, out var e)) e.Remove(listener);
    }

    public void StopListening(GameEvent gameEvent, Action<GameObject, string> listener)
    {
        if (eventDictionary.TryGetValue(gameEvent, out var e)) e.Remove(listener);
    }

    public void TriggerEvent(GameEvent gameEvent)
    {
        if (noParamsEventDictionary.TryGetValue(gameEvent, out var e)) e.Invoke(gameEvent);
    }

    public void TriggerEvent(GameEvent gameEvent, EventArg arg)
    {
        if (objectParamEventDictionary.TryGetValue(gameEvent, out var e)) e.Invoke(gameEvent, arg);
    }

    public void TriggerEvent(GameEvent gameEvent, GameObject gameObject, string text)
    {
        if (eventDictionary.TryGetValue(gameEvent, out var e)) e.Invoke(gameEvent, gameObject, text);
    }

    private static TEvent GetOrCreate<TEvent>(Dictionary<GameEvent, TEvent> map, GameEvent gameEvent) where TEvent : new()
    {
        if (!map.TryGetValue(gameEvent, out var e))
        {
            e = new TEvent();
            map.Add(gameEvent, e);
        }
        return e;
    }

    private static T Require<T>(T listener) where T : Delegate => listener ?? throw new ArgumentNullException(nameof(listener));
}

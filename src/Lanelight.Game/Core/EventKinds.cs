using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>
/// The listeners of one event value, in subscription order. Raising walks an array snapshot that is rebuilt
/// only after the list changed, so a steady game raises without allocating, and a handler that subscribes or
/// unsubscribes does not alter the delivery in progress.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[]? _snapshot;

    public int Count => _listeners.Count;

    internal void Add(TListener listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the first listener equal to this one (same receiver, same method).</summary>
    internal void Remove(TListener listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    protected TListener[] Snapshot() => _snapshot ??= _listeners.Count == 0 ? [] : _listeners.ToArray();

    // A failing handler is logged and the others still hear the event: one broken listener must not
    // keep, say, the wallet from being saved at the end of a run.
    protected static void ReportFailure(GameEvent gameEvent, Exception e) =>
        Log.Error("Listener of " + gameEvent + " failed: " + e);
}

/// <summary>An event whose listeners take no argument.</summary>
public sealed class NoParamsEvent : ListenerList<Action>
{
    internal void Invoke(GameEvent gameEvent)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(); }
            catch (Exception e) { ReportFailure(gameEvent, e); }
        }
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public sealed class ObjectParamEvent : ListenerList<Action<EventArg>>
{
    internal void Invoke(GameEvent gameEvent, EventArg arg)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(arg); }
            catch (Exception e) { ReportFailure(gameEvent, e); }
        }
    }
}

/// <summary>An event whose listeners take a scene object and a text. Offered by the bus; no game event uses it.</summary>
public sealed class MyEvent : ListenerList<Action<GameObject, string>>
{
    internal void Invoke(GameEvent gameEvent, GameObject gameObject, string text)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(gameObject, text); }
            catch (Exception e) { ReportFailure(gameEvent, e); }
        }
    }
}

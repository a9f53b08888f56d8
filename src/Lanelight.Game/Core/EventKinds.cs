using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>
/// The listeners of one event value, in subscription order. Raising walks an array of them kept up to date as the
/// list changes, written over in place while no delivery is under way: raising never allocates (not even the first
/// raise of an event subscribed to long before, a tutorial hint mid-run), subscribing again after a removal
/// allocates nothing, and a handler that subscribes or unsubscribes does not alter the delivery in progress (that
/// one keeps walking the array it started with; the list gets a new one).
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = [];
    private TListener[] _walked = [];
    private int _walkedCount;
    private int _delivering;

    public int Count => _listeners.Count;

    internal void Add(TListener listener)
    {
        _listeners.Add(listener);
        Refresh();
    }

    /// <summary>Removes the first listener equal to this one (same receiver, same method).</summary>
    internal void Remove(TListener listener)
    {
        if (_listeners.Remove(listener)) Refresh();
    }

    private void Refresh()
    {
        int count = _listeners.Count;
        if (_delivering > 0 || _walked.Length < count) _walked = new TListener[Math.Max(count, _walked.Length)];
        _listeners.CopyTo(_walked);
        Array.Clear(_walked, count, _walked.Length - count);
        _walkedCount = count;
    }

    /// <summary>The listeners to call, in order; pair with <see cref="EndDelivery"/>.</summary>
    protected ReadOnlySpan<TListener> BeginDelivery()
    {
        _delivering++;
        return new ReadOnlySpan<TListener>(_walked, 0, _walkedCount);
    }

    protected void EndDelivery() => _delivering--;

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
        var listeners = BeginDelivery();
        try
        {
            foreach (var listener in listeners)
            {
                try { listener(); }
                catch (Exception e) { ReportFailure(gameEvent, e); }
            }
        }
        finally
        {
            EndDelivery();
        }
    }
}

/// <summary>An event whose listeners take one argument.</summary>
public sealed class ObjectParamEvent : ListenerList<Action<EventArg>>
{
    internal void Invoke(GameEvent gameEvent, EventArg arg)
    {
        var listeners = BeginDelivery();
        try
        {
            foreach (var listener in listeners)
            {
                try { listener(arg); }
                catch (Exception e) { ReportFailure(gameEvent, e); }
            }
        }
        finally
        {
            EndDelivery();
        }
    }
}

/// <summary>An event whose listeners take a scene object and a text. Offered by the bus; no game event uses it.</summary>
public sealed class MyEvent : ListenerList<Action<GameObject, string>>
{
    internal void Invoke(GameEvent gameEvent, GameObject gameObject, string text)
    {
        var listeners = BeginDelivery();
        try
        {
            foreach (var listener in listeners)
            {
                try { listener(gameObject, text); }
                catch (Exception e) { ReportFailure(gameEvent, e); }
            }
        }
        finally
        {
            EndDelivery();
        }
    }
}

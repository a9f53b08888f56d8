namespace Lanelight.Engine;

public abstract partial class Component
{
    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        if (CanSetTimer()) World.Timers.Schedule(this, methodName, delay, 0f);
    }

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/>
    /// seconds of game time, until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (!CanSetTimer()) return;
        if (!(repeatRate > 0f))
        {
            Log.Error($"Cannot repeat '{methodName}' on {this}: the repeat rate must be above 0 (got {repeatRate}).");
            return;
        }
        World.Timers.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending call of this method on this component.</summary>
    public void CancelInvoke(string methodName)
    {
        if (GameObject != null) World.Timers.Cancel(this, methodName);
    }

    /// <summary>Cancels every pending timer of this component.</summary>
    public void CancelInvoke()
    {
        if (GameObject != null) World.Timers.Cancel(this, null);
    }

    public bool IsInvoking(string methodName) => GameObject != null && World.Timers.IsScheduled(this, methodName);

    public bool IsInvoking() => GameObject != null && World.Timers.IsScheduled(this, null);

    // A destroyed component's timers never fire, so none are set for it.
    private bool CanSetTimer() => GameObject != null && !IsDestroyed;
}

namespace Lanelight.Engine;

/// <summary>
/// Named delayed calls on the game clock: a component's parameterless method called after a delay, once or
/// repeatedly. Timers fire after the routines, in the order they fall due (ties in the order they were set). They
/// stand still while the time scale is 0, keep firing while their component is disabled, and are dropped when it
/// is destroyed.
/// </summary>
public sealed class TimerScheduler
{
    private const double DueTolerance = 1e-5;

    private readonly World _world;
    private readonly List<TimedCall> _pending = []; // by due time, then by order of setting
    private readonly List<TimedCall> _firing = [];
    private readonly Stack<TimedCall> _pool = new();
    private long _nextOrder;

    // Scaled time summed in double from the frame deltas, so timers stay on the frame after hours of play.
    private double _clock;
    private int _clockFrame;
    private float _timeAtClock;

    internal TimerScheduler(World world) => _world = world;

    /// <summary>Timers set and not yet fired (a repeating timer stays pending until cancelled).</summary>
    public int PendingCount => _pending.Count;

    internal void Schedule(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = NamedMethods.Find(owner.GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Cannot invoke '{methodName}' on {owner}: {owner.GetType().Name} has no parameterless void method '{methodName}'.");
            return;
        }
        var call = _pool.Count > 0 ? _pool.Pop() : new TimedCall();
        call.Owner = owner;
        call.Name = methodName;
        call.Method = method;
        call.Due = Now() + MathF.Max(0f, delay);
        call.Rate = repeatRate;
        call.Order = _nextOrder++;
        call.Cancelled = false;
        Insert(call);
    }

    internal void Cancel(Component owner, string? methodName)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var call = _pending[i];
            if (call.Owner != owner || (methodName != null && call.Name != methodName)) continue;
            _pending.RemoveAt(i);
            Recycle(call);
        }
        // Timers of this frame that have not fired yet.
        for (int i = 0; i < _firing.Count; i++)
        {
            var call = _firing[i];
            if (call.Owner == owner && (methodName == null || call.Name == methodName)) call.Cancelled = true;
        }
    }

    internal bool IsScheduled(Component owner, string? methodName)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var call = _pending[i];
            if (call.Owner == owner && (methodName == null || call.Name == methodName)) return true;
        }
        for (int i = 0; i < _firing.Count; i++)
        {
            var call = _firing[i];
            if (!call.Cancelled && !call.Fired && call.Owner == owner && (methodName == null || call.Name == methodName))
                return true;
        }
        return false;
    }

    internal void Tick()
    {
        double now = Now() + DueTolerance;
        if (_pending.Count == 0 || _pending[0].Due > now) return;

        // Take the timers due now; those set or re-armed by their callbacks wait at least until next frame.
        int due = 0;
        while (due < _pending.Count && _pending[due].Due <= now) due++;
        for (int i = 0; i < due; i++) _firing.Add(_pending[i]);
        _pending.RemoveRange(0, due);

        for (int i = 0; i < _firing.Count; i++)
        {
            var call = _firing[i];
            if (call.Cancelled || call.Owner.IsDestroyed)
            {
                Recycle(call);
                continue;
            }
            var owner = call.Owner;
            var method = call.Method;
            call.Fired = true;
            bool repeats = call.Rate > 0f;
            if (repeats)
            {
                // Re-armed before the call, so the callback sees itself pending and may cancel itself.
                call.Due += call.Rate;
                call.Fired = false;
                Insert(call);
            }
            try
            {
                method(owner);
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in {owner.GetType().Name}.{call.Name} (timer) on '{owner.GameObject?.Name}': {e.Message}\n{e.StackTrace}");
            }
            if (!repeats) Recycle(call);
        }
        _firing.Clear();
    }

    internal void CancelAllOwnedBy(Component owner) => Cancel(owner, null);

    private double Now()
    {
        var time = _world.Time;
        if (_clockFrame != time.FrameCount)
        {
            // Inside a fixed step DeltaTime is the fixed step, so take this frame's advance from the clock instead.
            _clock += time.InFixedStep ? time.Time - _timeAtClock : time.DeltaTime;
            _clockFrame = time.FrameCount;
            _timeAtClock = time.Time;
        }
        return _clock;
    }

    private void Insert(TimedCall call)
    {
        int i = _pending.Count;
        while (i > 0 && Precedes(call, _pending[i - 1])) i--;
        _pending.Insert(i, call);
    }

    private static bool Precedes(TimedCall a, TimedCall b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void Recycle(TimedCall call)
    {
        if (call.Owner == null!) return; // already back in the pool
        call.Owner = null!;
        call.Method = null!;
        call.Name = null!;
        call.Cancelled = false;
        call.Fired = false;
        _pool.Push(call);
    }

    private sealed class TimedCall
    {
        public Component Owner = null!;
        public string Name = null!;
        public Action<Component> Method = null!;
        public double Due;
        public float Rate;
        public long Order;
        public bool Cancelled;
        public bool Fired;
    }
}

namespace Lanelight.Engine;

/// <summary>
/// A wait measured in seconds. The routine scheduler keeps the countdown itself, so one instance can be made once
/// and yielded again and again without allocating.
/// </summary>
public abstract class TimedWait
{
    private protected TimedWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    /// <summary>Counts real time, which goes on while the time scale is 0.</summary>
    internal abstract bool IsRealtime { get; }
}

/// <summary>Waits this many seconds of the game clock: it stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : TimedWait(seconds)
{
    internal override bool IsRealtime => false;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : TimedWait(seconds)
{
    internal override bool IsRealtime => true;
}

/// <summary>Waits until the condition holds; it is checked once per frame (and once when yielded).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !_condition();
}

/// <summary>Waits as long as the condition holds; it is checked once per frame (and once when yielded).</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => _condition();
}

using System.Collections;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.Player;

/// <summary>
/// Decides how fast the avatar runs: the initial speed, a fixed increment every few seconds, and two temporary
/// ramps, the boost (up to a fixed top speed with the autopilot driving) and the slow-down after a respawn. Both
/// ramps return to where the periodic speed-ups would have taken the speed meanwhile. Writes the speed into the
/// follower through the avatar; all times are on the game clock.
/// </summary>
public sealed class PlayerSpeedController : Component
{
    /// <summary>The boost's top speed, units per second.</summary>
    public const float BoostSpeed = 20f;

    public PlayerSettings playerSettings = null!;
    public bool isSpeedupEnabled;
    public bool isSpeedupForceDisabled;

    private Player player = null!;
    private EventManager eventManager = null!;
    private readonly EventSubscriptions subscriptions = new();
    private float speedBeforeBoost;
    public float boostEndedTime;
    public bool isSlowDownRunning;
    public bool isBoostRunning;
    public bool isAutoPilotMode;

    // From the boost's start to its BOOST_END, ramps included.
    private bool isBoostOn;
    private float speedBeforeSlowDown;
    private float lastSpeedUpTime;
    private Routine? boostStartRoutine;
    private Routine? boostEndRoutine;
    private Routine? slowDownStartRoutine;
    private Routine? slowDownEndRoutine;
    private bool usingAlteredSpeed;
    private float speed;
    private float alteredSpeed;

    public float Speed => player.GetSpeed();
    public float SpeedMultiplier => player.GetLineFollower()?.SpeedMultiplier ?? 1f;
    public float BoostEndedTime => boostEndedTime;
    public bool IsAutoPilotMode => isAutoPilotMode;
    public bool IsBoostRunning => isBoostRunning;

    /// <summary>A boost is on: from the boost's start to its end event, its ramps included.</summary>
    public bool IsBoostOn => isBoostOn;
    public bool IsSlowDownRunning => isSlowDownRunning;

    /// <summary>The base speed that the periodic speed-ups raise.</summary>
    public float BaseSpeed => speed;

    public bool UsingAlteredSpeed => usingAlteredSpeed;

    protected override void Awake()
    {
        player = GetComponent<Player>() ?? throw new InvalidOperationException("PlayerSpeedController needs a Player on its object.");
        eventManager = ServiceLocator.Current!.Get<EventManager>();
        subscriptions
            .On(GameEvent.FORCE_SPEEDUP_DISABLE_ON, forceSpeedupDisableOn)
            .On(GameEvent.FORCE_SPEEDUP_DISABLE_OFF, forceSpeedupDisableOff)
            .On(GameEvent.BOOST, BoostListener)
            .On(GameEvent.APPLY_PLAYER_SPEED_DELTA, applyPlayerSpeedDelta);
    }

    protected override void Start() => speed = player.GetSpeed();

    protected override void OnEnable() => subscriptions.StartListening(eventManager);

    protected override void OnDisable() => subscriptions.StopListening(eventManager);

    private float Now => Time.Time;

    public void EnableSpeedup() => isSpeedupEnabled = true;
    public void DisableSpeedup() => isSpeedupEnabled = false;

    public float getBoostTotalTime() => MathF.Max(playerSettings.boostDuration, playerSettings.boostEasingDur);

    public float getSlowDownTotalTime() =>
        playerSettings.hibernateAnimDur + playerSettings.idleAftHibernAnimation + playerSettings.slowDownDuration;

    private void refreshPlayerSpeed() => player.SetSpeed(usingAlteredSpeed ? alteredSpeed : speed);

    private void setAlteredAndRefresh(float value)
    {
        alteredSpeed = value;
        refreshPlayerSpeed();
    }

    /// <summary>
    /// One frame of a ramp: the altered speed at its place on the ease from <paramref name="initial"/> to
    /// <paramref name="target"/>; false, with nothing set, once the ramp's time is up.
    /// </summary>
    private bool EaseAlteredSpeed(float start, float duration, float initial, float target)
    {
        float t = (Now - start) / duration;
        if (!(t < 1f)) return false; // a zero duration gives NaN: the ramp is over at once
        setAlteredAndRefresh(initial + Easing(t) * (target - initial));
        return true;
    }

    public void speedUp(float value)
    {
        if (!isSpeedupEnabled || isSpeedupForceDisabled) return;
        speed += value;
        lastSpeedUpTime = Now;
        refreshPlayerSpeed();
    }

    public void applyPlayerSpeedDelta(EventArg delta)
    {
        bool wasEnabled = isSpeedupEnabled;
        isSpeedupEnabled = true;
        speedUp(delta.Float);
        if (!wasEnabled) isSpeedupEnabled = false;
    }

    // ---- periodic speed-up -------------------------------------------------------------------------------

    public void RestartSpeedUp()
    {
        lastSpeedUpTime = Now;
        CancelInvoke(nameof(RecurringSpeedup));
        Invoke(nameof(RecurringSpeedup), playerSettings.speedupEvery);
    }

    /// <summary>The periodic speed-up raised the speed.</summary>
    public event Action? SpedUp;

    public void RecurringSpeedup()
    {
        float before = speed;
        speedUp(playerSettings.speedIncrement);
        if (speed > before) SpedUp?.Invoke();
        Invoke(nameof(RecurringSpeedup), playerSettings.speedupEvery);
    }

    /// <summary>The increments the periodic timer will have added <paramref name="timeFromNow"/> seconds from now.</summary>
    public float predictSpeedUp(float timeFromNow)
    {
        int steps = (int)((Now + timeFromNow - lastSpeedUpTime) / playerSettings.speedupEvery);
        return playerSettings.speedIncrement * steps;
    }

    /// <summary>The ease-in-out-sine curve: 0 at 0, 1 at 1.</summary>
    public static float Easing(float x) => (1f - MathF.Cos(MathF.PI * x)) / 2f;

    // ---- resets ------------------------------------------------------------------------------------------

    private void resetSpeed()
    {
        player.ResetSpeed();
        speed = player.GetSpeed();
    }

    private void StopRamps()
    {
        StopCoroutine(boostStartRoutine);
        StopCoroutine(boostEndRoutine);
        StopCoroutine(slowDownStartRoutine);
        StopCoroutine(slowDownEndRoutine);
        boostStartRoutine = boostEndRoutine = slowDownStartRoutine = slowDownEndRoutine = null;
        // A ramp cut short would otherwise leave its speed in charge for good.
        usingAlteredSpeed = false;
        isSlowDownRunning = false;
    }

    public void newGame(bool enableSpeedup)
    {
        bool boostCut = isBoostOn;
        StopRamps();
        CancelInvoke(nameof(SlowDownEnd));
        CancelInvoke(nameof(BoostEnd));
        resetSpeed();
        AutopilotEnd();
        RestartSpeedUp();
        isSpeedupEnabled = enableSpeedup;
        if (boostCut) AnnounceBoostCut();
    }

    public void demoMode()
    {
        bool boostCut = isBoostOn;
        StopRamps();
        CancelInvoke(nameof(SlowDownEnd));
        CancelInvoke(nameof(BoostEnd));
        resetSpeed();
        AutopilotEnd();
        isSpeedupEnabled = false;
        AutopilotStart();
        if (boostCut) AnnounceBoostCut();
    }

    /// <summary>
    /// A boost cut short by a new track (the menu, a restart) ends as a boost that ran out does for everyone else:
    /// the collectable placement and the magnet hear of it, so the next run places power-ups again. It gives no
    /// invincibility afterwards: the end time stays that of the last boost that ran out.
    /// </summary>
    private void AnnounceBoostCut()
    {
        isBoostOn = false;
        eventManager.TriggerEvent(GameEvent.BOOST_END);
    }

    public void AutopilotStart()
    {
        isAutoPilotMode = true;
        player.EnableAutopilot();
    }

    public void AutopilotEnd()
    {
        isAutoPilotMode = false;
        player.DisableAutopilot();
        player.StopBoostParticles();
        isBoostRunning = false;
    }

    public void forceSpeedupDisableOn() => isSpeedupForceDisabled = true;
    public void forceSpeedupDisableOff() => isSpeedupForceDisabled = false;

    // ---- boost -------------------------------------------------------------------------------------------

    public void BoostListener()
    {
        if (isAutoPilotMode) return;
        if (!player.IsAlive || player.IsHibernate) return;
        isAutoPilotMode = true;
        isBoostOn = true;
        StopCoroutine(boostStartRoutine);
        boostStartRoutine = StartCoroutine(BoostStartRamp(playerSettings.boostEasingDur));
        Invoke(nameof(BoostEnd), getBoostTotalTime());
    }

    private IEnumerator BoostStartRamp(float duration)
    {
        speedBeforeBoost = isSlowDownRunning ? speedBeforeSlowDown : player.GetSpeed();
        isBoostRunning = true;
        eventManager.TriggerEvent(GameEvent.ACTIVATE_BOOST_MAGNET);
        player.StartBoostParticles();
        player.EnableAutopilot();
        float start = Now;
        float initial = player.GetSpeed();
        usingAlteredSpeed = true;
        while (EaseAlteredSpeed(start, duration, initial, BoostSpeed)) yield return null;
        setAlteredAndRefresh(BoostSpeed);
    }

    public void BoostEnd()
    {
        StopCoroutine(boostEndRoutine);
        boostEndRoutine = StartCoroutine(BoostEndRamp(getBoostTotalTime(), playerSettings.boostEasingDur));
    }

    private IEnumerator BoostEndRamp(float totalTime, float duration)
    {
        float start = Now;
        float initial = player.GetSpeed();
        float target = speedBeforeBoost + predictSpeedUp(totalTime + playerSettings.boostEasingDur) + playerSettings.speedupAfterBoost;
        while (EaseAlteredSpeed(start, duration, initial, target)) yield return null;
        usingAlteredSpeed = false;
        speed += playerSettings.speedupAfterBoost;
        refreshPlayerSpeed();
        player.DisableAutopilot();
        player.StopBoostParticles();
        boostEndedTime = Now;
        isBoostRunning = false;
        isAutoPilotMode = false;
        isBoostOn = false;
        eventManager.TriggerEvent(GameEvent.BOOST_END);
    }

    // ---- slow-down ---------------------------------------------------------------------------------------

    /// <summary>The speed a slow-down started now eases down to.</summary>
    public float SlowDownSpeed => player.GetSpeed() * playerSettings.slowDownSpdMultiplier;

    public void SlowDown()
    {
        float easeDown = playerSettings.hibernateAnimDur + playerSettings.idleAftHibernAnimation;
        StopCoroutine(slowDownStartRoutine);
        slowDownStartRoutine = StartCoroutine(SlowDownStartRamp(easeDown));
        Invoke(nameof(SlowDownEnd), getSlowDownTotalTime());
    }

    private IEnumerator SlowDownStartRamp(float duration)
    {
        isSlowDownRunning = true;
        speedBeforeSlowDown = player.GetSpeed();
        float start = Now;
        float initial = speedBeforeSlowDown;
        float minimum = SlowDownSpeed;
        usingAlteredSpeed = true;
        // A boost that starts meanwhile takes the speed over.
        while (!isBoostRunning && EaseAlteredSpeed(start, duration, initial, minimum)) yield return null;
        if (!isBoostRunning) setAlteredAndRefresh(minimum);
    }

    public void SlowDownEnd()
    {
        StopCoroutine(slowDownEndRoutine);
        slowDownEndRoutine = StartCoroutine(SlowDownEndRamp(getSlowDownTotalTime(), playerSettings.boostEasingDur));
    }

    private IEnumerator SlowDownEndRamp(float totalTime, float duration)
    {
        float start = Now;
        float initial = player.GetSpeed();
        float target = speedBeforeSlowDown +
                       (GlobalGameData.IsTutorialCompleted ? predictSpeedUp(totalTime + playerSettings.boostEasingDur) : 0f);
        while (!isBoostRunning && EaseAlteredSpeed(start, duration, initial, target)) yield return null;
        if (!isBoostRunning)
        {
            usingAlteredSpeed = false;
            refreshPlayerSpeed();
        }
        isSlowDownRunning = false;
    }
}

using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Track;

namespace Lanelight.Game.Player;

/// <summary>
/// The avatar: whether it is alive or hibernating (a hit absorbed by a shield), showing and hiding it, its
/// particle effects, the short death and hibernate animations with a callback when they are over, and the coins
/// and gems of the current run. It owns no rules: the player controller decides, the speed controller sets its
/// speed and autopilot through it.
/// </summary>
public sealed class Player : Component
{
    /// <summary>Depth the light drops to while the avatar dies or hibernates.</summary>
    public const float HiddenLightDepth = -35f;

    /// <summary>Seconds from a death to its callback (the continue offer, or the tutorial's respawn).</summary>
    public const float DeathSeconds = 1.2f;

    private const float DeathSinkSeconds = 0.2f;

    /// <summary>Seconds from a shield save to the avatar's return.</summary>
    public float HibernateSeconds => playerSettings.hibernateAnimDur + playerSettings.idleAftHibernAnimation;

    public ParticleEffect? splashParticles;
    public ParticleEffect? boostParticles;
    public Transform? lightTransform;
    public PlayerSettings playerSettings = null!;

    private LineFollower? lineFollower;
    private readonly List<SpriteRenderer> spriteRenderers = [];
    private ParticleEffect? trail;
    private bool isAlive = true;
    private bool isHibernate;
    private Sequence? deathAnimation;
    private Sequence? hibernateAnimation;
    private Action? actionAfterDeath;
    private Action? actionAfterHibernate;
    private float initialLightPositionZ;
    private RunProgress runProgress = new();
    private bool _completingQuietly;

    /// <summary>Lets the player alone change the run's counts.</summary>
    private interface RunProgressModifier
    {
        void IncrementCoins(int increment);
        void IncrementGems(int increment);
    }

    /// <summary>The coins and gems of the current run; a reset replaces it with a new one.</summary>
    public sealed class RunProgress : RunProgressModifier
    {
        private int coins;
        private int gems;

        public int Coins => coins;
        public int Gems => gems;

        void RunProgressModifier.IncrementCoins(int increment) => coins += increment;
        void RunProgressModifier.IncrementGems(int increment) => gems += increment;
    }

    public bool IsAlive => isAlive;
    public bool IsHibernate => isHibernate;
    public ParticleEffect? Trail => trail;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => spriteRenderers;
    public Sequence? DeathAnimation => deathAnimation;
    public Sequence? HibernateAnimation => hibernateAnimation;

    protected override void Awake()
    {
        ResetRunProgress();
        trail = GetComponent<ParticleEffect>();
        spriteRenderers.Clear();
        GameObject.GetComponentsInChildren(spriteRenderers);
    }

    protected override void Start()
    {
        if (isAlive) trail?.Play();
        if (lightTransform != null) initialLightPositionZ = lightTransform.Position.Z;
    }

    public LineFollower? GetLineFollower() => lineFollower ??= GetComponentInParent<LineFollower>();

    public float GetSpeed() => GetLineFollower()?.speed ?? 0f;

    public float SetSpeed(float v)
    {
        var follower = GetLineFollower();
        if (follower != null) follower.Speed = v;
        return v;
    }

    public void ResetSpeed()
    {
        var follower = GetLineFollower();
        if (follower != null) follower.Speed = follower.initialSpeed;
    }

    public RunProgress GetRunProgress() => runProgress;

    public void ResetRunProgress() => runProgress = new RunProgress();

    public void CollectCoin() => ((RunProgressModifier)runProgress).IncrementCoins(1);

    public void CollectGem() => ((RunProgressModifier)runProgress).IncrementGems(1);

    public Circuit? GetCircuit() => GetLineFollower()?.circuit;

    public int GetCurrentCircuitGOId() => GetCircuit()?.GameObject.InstanceId ?? 0;

    public bool isInversionCircuit() => GetCircuit()?.isInversionCircuit ?? false;

    public bool isAutoPilotEnabled() => GetLineFollower()?.isAutopilotEnabled ?? false;

    public void EnableAutopilot()
    {
        var follower = GetLineFollower();
        if (follower != null) follower.isAutopilotEnabled = true;
    }

    public void DisableAutopilot()
    {
        var follower = GetLineFollower();
        if (follower != null) follower.isAutopilotEnabled = false;
    }

    public void startTrail() => trail?.Play();

    public void stopTrail() => trail?.Stop();

    public void StartBoostParticles() => boostParticles?.Play();

    public void StopBoostParticles() => boostParticles?.Stop();

    public void pause()
    {
        var follower = GetLineFollower();
        if (follower != null) follower.isPaused = true;
    }

    public void resume()
    {
        var follower = GetLineFollower();
        if (follower != null && !follower.Enabled) follower.Enabled = true;
        if (lightTransform != null)
        {
            var p = lightTransform.Position;
            lightTransform.Position = p with { Z = initialLightPositionZ };
        }
        if (follower != null) follower.isPaused = false;
        trail?.Play();
        SetSpritesVisible(true);
    }

    private void hidePlayer()
    {
        pause();
        SetSpritesVisible(false);
    }

    private void SetSpritesVisible(bool visible)
    {
        for (int i = 0; i < spriteRenderers.Count; i++)
            if (!spriteRenderers[i].IsDestroyed) spriteRenderers[i].Enabled = visible;
    }

    public void Kill(Action? actionAfterKilling)
    {
        actionAfterDeath = actionAfterKilling;
        isAlive = false;
        hidePlayer();
        deathAnimation ??= MakeHideAnimation(DeathSinkSeconds, DeathSeconds - DeathSinkSeconds, OnDeathAnimationComplete);
        deathAnimation.Restart();
    }

    public void Hibernate(Action? actionAfterHibernating)
    {
        actionAfterHibernate = actionAfterHibernating;
        isHibernate = true;
        hidePlayer();
        hibernateAnimation ??= MakeHideAnimation(playerSettings.hibernateAnimDur, playerSettings.idleAftHibernAnimation,
            OnHibernateAnimationComplete);
        hibernateAnimation.Restart();
    }

    /// <summary>The light sinks, the trail stops, then a pause; made once and restarted.</summary>
    private Sequence MakeHideAnimation(float sinkSeconds, float waitSeconds, Action onComplete)
    {
        var sequence = World.Tweens.Sequence().SetAutoKill(false);
        if (lightTransform != null)
            sequence.Append(lightTransform.TweenPositionZ(HiddenLightDepth, sinkSeconds).SetEase(EaseType.InCubic));
        else
            sequence.AppendInterval(sinkSeconds);
        sequence.AppendCallback(stopTrail);
        sequence.AppendInterval(waitSeconds);
        sequence.OnComplete(onComplete);
        sequence.Pause();
        return sequence;
    }

    private void OnDeathAnimationComplete()
    {
        if (_completingQuietly) return;
        if (actionAfterDeath != null) actionAfterDeath();
        else GameObject.SetActive(false);
    }

    private void OnHibernateAnimationComplete()
    {
        if (_completingQuietly) return;
        if (actionAfterHibernate != null) actionAfterHibernate();
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Brings a running death or hibernate animation to its end at once. Its callback does not run: the run flow
    /// resets the avatar itself, and a respawn or a menu from the interrupted animation would undo that.
    /// </summary>
    public void ResetAnimation()
    {
        CompleteQuietly(deathAnimation);
        CompleteQuietly(hibernateAnimation);
        isHibernate = false;
    }

    private void CompleteQuietly(Sequence? animation)
    {
        if (animation == null || !animation.IsPlaying) return;
        _completingQuietly = true;
        try
        {
            animation.Complete();
        }
        finally
        {
            _completingQuietly = false;
        }
    }

    public void SilentRespawn()
    {
        isAlive = true;
        isHibernate = false;
        GameObject.SetActive(true);
    }

    public void Respawn()
    {
        isAlive = true;
        isHibernate = false;
        GameObject.SetActive(true);
        resume();
    }

    public void ResetState()
    {
        ResetSpeed();
        ResetAnimation();
        ResetRunProgress();
        Respawn();
    }
}

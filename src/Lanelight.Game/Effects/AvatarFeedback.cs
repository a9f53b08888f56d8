using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Player;
using Lanelight.Game.UI;
using Avatar = Lanelight.Game.Player.Player;

namespace Lanelight.Game.Effects;

/// <summary>
/// Quick flashes around the avatar that say what just happened: a ring that springs out from it and fades. A crash
/// flashes wide in the theme's warning colour, a shield save in the shield's colour (the ring breaks), a coin or a gem
/// in its own colour, a move and a speed-up in white, and the count-in after coming back beats three times, closing in.
/// With reduced motion the rings fade where they appear instead of springing out. The bursts, the camera's kicks and
/// the sounds come with the same moments from the avatar's controller and the host. Rings are a small pool, made once
/// and reused, and run on the game clock (a pause holds them).
/// </summary>
public sealed class AvatarFeedback : Component
{
    public const string RingName = "FeedbackRing";
    public const int RingCount = 4;

    public static readonly Color CoinColor = new(1f, 0.84f, 0.25f);
    public static readonly Color ShieldColor = new(0.45f, 0.85f, 1f);
    public static readonly Color MoveColor = new(1f, 1f, 1f, 0.7f);

    private readonly Ring[] rings = new Ring[RingCount];
    private int nextRing;
    private readonly EventSubscriptions subscriptions = new();
    private EventManager? eventManager;
    private PlayerController? controller;
    private PlayerSpeedController? speed;
    private ParticleSystem? dangerParticles;
    private ParticleSystem? shieldBreak;
    private float countInLeft;
    private float countInBeat;
    private int countInBeats;

    private sealed class Ring
    {
        public SpriteRenderer Sprite = null!;
        public float Elapsed, Seconds;
        public float From, To;
        public Color Color;
    }

    /// <summary>Each ring as it shows now; for tests and tools.</summary>
    public IEnumerable<(Color Color, float Size, bool Visible)> Rings =>
        rings.Select(r => (r.Sprite.Color, r.Sprite.Size.X, r.Sprite.Enabled));

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.IsRegistered<EventManager>() == true ? ServiceLocator.Current.Get<EventManager>() : null;
        controller = GetComponent<PlayerController>();
        speed = GetComponent<PlayerSpeedController>();
        dangerParticles = TransformSearch.FindByName(Transform, LookInstaller.DangerParticlesName)?.GameObject.GetComponent<ParticleSystem>();
        shieldBreak = TransformSearch.FindByName(Transform, LookInstaller.ShieldBreakName)?.GameObject.GetComponent<ParticleSystem>();
        for (int i = 0; i < RingCount; i++) rings[i] = MakeRing(i);
        subscriptions
            .On(GameEvent.PLAYER_DEAD, Crashed)
            .On(GameEvent.COIN_COLLECTED, CoinCollected)
            .On(GameEvent.GEM_COLLECTED, GemCollected);
    }

    protected override void OnEnable()
    {
        if (eventManager != null) subscriptions.StartListening(eventManager);
        if (controller != null)
        {
            controller.Moved += Moved;
            controller.HitAbsorbed += ShieldHit;
            controller.CountInStarted += CountIn;
        }
        if (speed != null) speed.SpedUp += SpedUp;
    }

    protected override void OnDisable()
    {
        if (eventManager != null) subscriptions.StopListening(eventManager);
        if (controller != null)
        {
            controller.Moved -= Moved;
            controller.HitAbsorbed -= ShieldHit;
            controller.CountInStarted -= CountIn;
        }
        if (speed != null) speed.SpedUp -= SpedUp;
    }

    private Ring MakeRing(int index)
    {
        var ring = new Ring();
        var go = new GameObject(RingName + index, World);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.003f);
        ring.Sprite = go.AddComponent<SpriteRenderer>();
        ring.Sprite.Sprite = "ring";
        ring.Sprite.SortingOrder = 34;
        ring.Sprite.Enabled = false;
        return ring;
    }

    private static void Show(Ring ring, float progress)
    {
        // Out fast, then settling: an out-cubic ease.
        float eased = 1f - (1f - progress) * (1f - progress) * (1f - progress);
        float size = ring.From + (ring.To - ring.From) * eased;
        ring.Sprite.Size = new Vector2(size);
        ring.Sprite.Color = ring.Color with { A = ring.Color.A * (1f - progress) };
        ring.Sprite.Enabled = progress < 1f;
    }

    /// <summary>Springs a ring out from <paramref name="from"/> to <paramref name="to"/> units across over the seconds given.</summary>
    public void Flash(Color color, float from, float to, float seconds)
    {
        var ring = rings[nextRing];
        nextRing = (nextRing + 1) % RingCount;
        // Reduced motion: the ring fades where it is.
        ring.From = from;
        ring.To = RenderSettings.BackgroundDriftEnabled ? to : from;
        ring.Color = color;
        ring.Elapsed = 0f;
        ring.Seconds = MathF.Max(0.01f, seconds);
        Show(ring, 0f);
    }

    private Color Warning => dangerParticles != null ? dangerParticles.StartColor with { A = 1f } : new Color(1f, 0.3f, 0.22f);

    public void Crashed()
    {
        Flash(Warning, 0.8f, 3.4f, 0.5f);
        Flash(Color.White with { A = 0.8f }, 0.6f, 1.8f, 0.3f);
    }

    /// <summary>The ring breaks: its shards fly out, and a ring of its colour springs out and fades.</summary>
    public void ShieldHit()
    {
        shieldBreak?.Play();
        // A thin, quick ring: the shards fly out past it.
        Flash(ShieldColor with { A = 0.7f }, 1.3f, 2.2f, 0.25f);
    }

    public void CoinCollected() => Flash(CoinColor, 0.7f, 1.4f, 0.22f);

    public void GemCollected() => Flash(MenuStyle.Magenta, 0.8f, 2f, 0.3f);

    public void Moved(bool left) => Flash(MoveColor, 0.75f, 1.3f, 0.18f);

    public void SpedUp() => Flash(Color.White, 0.9f, 2.6f, 0.4f);

    /// <summary>Three beats over the count-in, each a ring closing in on the avatar.</summary>
    public void CountIn(float seconds)
    {
        countInBeats = 3;
        countInBeat = seconds / countInBeats;
        countInLeft = 0f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < RingCount; i++)
        {
            var ring = rings[i];
            if (!ring.Sprite.Enabled) continue;
            ring.Elapsed += dt;
            Show(ring, MathF.Min(1f, ring.Elapsed / ring.Seconds));
        }
        if (countInBeats == 0) return;
        countInLeft -= dt;
        if (countInLeft > 0f) return;
        countInLeft += countInBeat;
        countInBeats--;
        Flash(Color.White, 2.4f, 0.9f, countInBeat * 0.9f);
    }
}

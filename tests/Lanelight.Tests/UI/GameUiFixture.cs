using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Tests.Core;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.UI;

/// <summary>
/// What the menu, settings and in-run display fixtures share: a fresh wallet in a temporary data folder (its log
/// captured), the bus in a fresh registry with every raise recorded, a test host on a screen of the given size and a
/// UI event system. A fixture builds its templates on top. The test plays the part of the rest of the game by
/// raising its events.
/// </summary>
internal abstract class GameUiFixture : IDisposable
{
    private readonly SaveFolder _folder = new();

    protected GameUiFixture(Vector2? screenSize = null, bool tutorialCompleted = false)
    {
        GlobalGameData.Init(_folder.Path);
        if (tutorialCompleted) GlobalGameData.CompleteTutorial();
        ServiceLocator.Initiailize();
        Bus = new EventManager();
        ServiceLocator.Current!.Register(Bus);
        EveryEvent.Record(Bus, (e, arg) => Raised.Add(new RaisedEvent(e, arg, Host!.World.Time.FrameCount, Host.World.Time.Time, BlackScreenAlpha)));

        Host = new TestHost();
        Host.ScreenSize = screenSize ?? new Vector2(1920f, 1080f);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
    }

    public TestHost Host { get; }
    public EventManager Bus { get; }
    public string DataFolder => _folder.Path;
    public CapturingLogSink Log => _folder.Captured;

    /// <summary>Every raise on the bus, in order, with its frame, game time and the black screen's alpha then.</summary>
    public List<RaisedEvent> Raised { get; } = [];

    public float TimeScale
    {
        get => Host.World.Time.TimeScale;
        set => Host.World.Time.TimeScale = value;
    }

    /// <summary>The black overlay's alpha (0 when there are no menus).</summary>
    public float BlackScreenAlpha => Host?.World.Find(MenuNames.BlackScreen)?.GetComponent<UiGroup>()?.Alpha ?? 0f;

    public GameObject Find(string objectName) =>
        Host.World.Find(objectName) ?? throw new InvalidOperationException($"No object named '{objectName}'.");

    public T Component<T>(string objectName) where T : Lanelight.Engine.Component => Find(objectName).GetComponent<T>()!;

    public UiGroup Group(string objectName) => Component<UiGroup>(objectName);

    /// <summary>Fully shown: opaque (with every group above it) and drawn (its own canvas, if any, on).</summary>
    public bool IsShown(string objectName) =>
        UiGroup.EffectiveAlpha(Find(objectName)) >= 1f && Find(objectName).GetComponent<UiCanvas>() is not { Enabled: false };

    /// <summary>Fully hidden: transparent and not drawn.</summary>
    public bool IsHidden(string objectName) => Group(objectName).Alpha <= 0f && !Component<UiCanvas>(objectName).Enabled;

    public IReadOnlyList<GameEvent> RaisedEvents() => Raised.Select(r => r.Event).ToList();

    public bool WasRaised(GameEvent e) => Raised.Any(r => r.Event == e);

    public int Count(GameEvent e) => Raised.Count(r => r.Event == e);

    /// <summary>Raises an event as another part of the game would; only what follows from it is recorded.</summary>
    public void Trigger(GameEvent e)
    {
        int at = Raised.Count;
        Bus.TriggerEvent(e);
        Raised.RemoveAt(at);
    }

    public void Trigger(GameEvent e, EventArg arg)
    {
        int at = Raised.Count;
        Bus.TriggerEvent(e, arg);
        Raised.RemoveAt(at);
    }

    /// <summary>Steps until the event has been raised; fails the test when it is not within 3 s.</summary>
    public void RunUntilRaised(GameEvent e)
    {
        if (!Host.RunUntil(() => WasRaised(e), 180)) throw new Xunit.Sdk.XunitException($"{e} was not raised within 3 s.");
    }

    /// <summary>The track the menus asked for is in place (what the run flow announces).</summary>
    public void TrackReady(bool demo) => Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, demo);

    public virtual void Dispose()
    {
        _folder.Dispose();
        ServiceLocator.Current = null;
    }
}

internal readonly record struct RaisedEvent(GameEvent Event, EventArg? Arg, int Frame, float Time, float BlackScreenAlpha);

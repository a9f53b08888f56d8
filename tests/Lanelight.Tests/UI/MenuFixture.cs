using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Tests.Core;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.UI;

/// <summary>
/// The menus as the game makes them: a fresh wallet in a temporary data folder, the bus in the registry, a UI event
/// system and the "Menus" template on a 1920×1080 screen. The test plays the part of the track: it answers the
/// menus' requests for a new track by raising LEVEL_POST_INIT_READY. Every event raised on the bus is recorded.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    /// <summary>Long enough for every fade of the menus and the black screen (0.5 s at the slowest) to finish.</summary>
    public const float SettleSeconds = 0.6f;

    private readonly SaveFolder _folder = new();

    public MenuFixture()
    {
        GlobalGameData.Init(_folder.Path);
        ServiceLocator.Initiailize();
        Bus = new EventManager();
        ServiceLocator.Current!.Register(Bus);
        EveryEvent.Record(Bus, (e, arg) => Raised.Add(new RaisedEvent(e, arg, Host!.World.Time.FrameCount, BlackScreenAlpha)));

        Host = new TestHost();
        Host.ScreenSize = new Vector2(1920f, 1080f);
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        MenusTemplate.Register();
        Root = Templates.Instantiate(MenuNames.Template, Vector3.Zero);
        Menus = Root.GetComponent<MenuController>()!;
    }

    public TestHost Host { get; }
    public EventManager Bus { get; }
    public GameObject Root { get; }
    public MenuController Menus { get; }
    public string DataFolder => _folder.Path;
    public CapturingLogSink Log => _folder.Captured;

    public List<RaisedEvent> Raised { get; } = [];

    public float TimeScale
    {
        get => Host.World.Time.TimeScale;
        set => Host.World.Time.TimeScale = value;
    }

    public float BlackScreenAlpha => Group(MenuNames.BlackScreen).Alpha;

    public UiGroup Group(string objectName) => Find(objectName).GetComponent<UiGroup>()!;

    public T Component<T>(string objectName) where T : Lanelight.Engine.Component => Find(objectName).GetComponent<T>()!;

    public GameObject Find(string objectName) =>
        Host.World.Find(objectName) ?? throw new InvalidOperationException($"No object named '{objectName}'.");

    /// <summary>The names of the menus that are fully shown now.</summary>
    public IReadOnlyList<string> ShownMenus()
    {
        var shown = new List<string>();
        foreach (var name in new[] { MenuNames.MainMenu, MenuNames.PauseMenu, MenuNames.RespawnMenu, MenuNames.BuyShieldsMenu, MenuNames.BuyBoostsMenu })
            if (Group(name).Alpha >= 1f && Component<UiCanvas>(name).Enabled) shown.Add(name);
        return shown;
    }

    public IReadOnlyList<GameEvent> RaisedEvents() => Raised.Select(r => r.Event).ToList();

    /// <summary>Raises an event as another part of the game would; only what follows from it is recorded.</summary>
    public void Trigger(GameEvent e)
    {
        int at = Raised.Count;
        Bus.TriggerEvent(e);
        Raised.RemoveAt(at);
    }

    public bool WasRaised(GameEvent e) => Raised.Any(r => r.Event == e);

    public void Settle() => Host.RunSeconds(SettleSeconds);

    /// <summary>Steps until the event has been raised; fails the test when it is not within 3 s.</summary>
    public void RunUntilRaised(GameEvent e)
    {
        if (!Host.RunUntil(() => WasRaised(e), 180)) throw new Xunit.Sdk.XunitException($"{e} was not raised within 3 s.");
    }

    /// <summary>The track the menus asked for is in place (what the run flow announces).</summary>
    public void TrackReady(bool demo) => Bus.TriggerEvent(GameEvent.LEVEL_POST_INIT_READY, demo);

    /// <summary>Start-up: the loader asks for the main menu, the demo track becomes ready, the fades finish.</summary>
    public void Boot()
    {
        Bus.TriggerEvent(GameEvent.START_MAIN_MENU);
        Host.RunFrames(3);
        TrackReady(demo: true);
        Settle();
        Raised.Clear();
    }

    /// <summary>From the main menu: play, wait for the request of a run, the run's track is ready.</summary>
    public void StartRun()
    {
        Host.ClickButton(MenuNames.PlayButton);
        RunUntilRaised(GameEvent.START_NEW_GAME);
        Host.RunFrames(3);
        TrackReady(demo: false);
        Settle();
        Raised.Clear();
    }

    /// <summary>A death in a run whose tutorial is done: the avatar dies, its animation ends.</summary>
    public void Die()
    {
        Bus.TriggerEvent(GameEvent.PLAYER_DEAD);
        Host.RunFrames(2);
        Bus.TriggerEvent(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
        Settle();
    }

    /// <summary>Sets the wallet's coins and gems.</summary>
    public static void SetWallet(int coins, int gems)
    {
        GlobalGameData.DecrementCoins(GlobalGameData.Coins);
        GlobalGameData.DecrementGems(GlobalGameData.Gems);
        GlobalGameData.IncrementCoins(coins);
        GlobalGameData.IncrementGems(gems);
    }

    /// <summary>The wallet as the save file holds it, once the background saves are done.</summary>
    public GameDataValues SavedWallet()
    {
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        Assert.True(Storage.TryLoad(Storage.GameDataFileName, out var data, out var failure), failure);
        Assert.NotNull(data);
        return data!.ToValues();
    }

    public void Dispose()
    {
        _folder.Dispose();
        ServiceLocator.Current = null;
    }

    internal readonly record struct RaisedEvent(GameEvent Event, EventArg? Arg, int Frame, float BlackScreenAlpha);
}

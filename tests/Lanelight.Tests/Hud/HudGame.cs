using System.Text.Json;
using Lanelight.Engine;
using Lanelight.Game;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Hud;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Core;
using Lanelight.Tests.Startup;
using Lanelight.Tests.UI;

namespace Lanelight.Tests.Hud;

/// <summary>
/// The real game booted headless in a fresh data folder, with the menus, the in-run display and the tutorial's
/// zones in place, on the shipped content. Every event raised on the bus is recorded with the game time.
/// </summary>
internal sealed class HudGame : IDisposable
{
    public HudGame()
    {
        Game = new TestGame();
        // The display and the tutorial zones set up as start-up sets up the other long-lived objects (again, if it does).
        GuiTemplate.Register(GameTemplates.Settings);
        TutorialZoneBuilder.Install(World);
        EveryEvent.Record(Events, (e, arg) => Raised.Add(new(e, arg, World.Time.FrameCount, World.Time.Time, 0f)));
    }

    public TestGame Game { get; }
    public TestHost Host => Game.Host;
    public World World => Game.World;
    public EventManager Events => Game.Events;
    public List<RaisedEvent> Raised { get; } = [];

    public GUIController Gui => World.Find(HudNames.HudCanvas)!.GetComponent<GUIController>()!;
    public TutorialController Tutorial => World.Find(TutorialHintObject.AnchorName)!.GetComponent<TutorialController>()!;
    public SpriteRenderer Hint => World.Find(TutorialHintObject.HintName)!.GetComponent<SpriteRenderer>()!;

    public bool WasRaised(GameEvent e) => Raised.Exists(r => r.Event == e);
    public int Count(GameEvent e) => Raised.Count(r => r.Event == e);

    /// <summary>Steps until the event has been raised (again, when it had been before); fails the test otherwise.</summary>
    public void RunUntilRaised(GameEvent e, float seconds = 20f)
    {
        int before = Count(e);
        if (!Host.RunUntil(() => Count(e) > before, (int)(seconds / Host.FrameTime)))
            throw new Xunit.Sdk.XunitException($"{e} was not raised within {seconds} s.");
    }

    /// <summary>Waits for the next demo track behind the main menu (the first, at boot), then for the fades to end.</summary>
    public void ToMainMenu()
    {
        int before = DemoTracksReady();
        if (!Host.RunUntil(() => DemoTracksReady() > before, (int)(30f / Host.FrameTime)))
            throw new Xunit.Sdk.XunitException("The main menu's demo track was not ready within 30 s.");
        Host.RunSeconds(1f);
    }

    private int DemoTracksReady() => Raised.Count(r => r.Event == GameEvent.LEVEL_POST_INIT_READY && r.Arg?.Bool == true);

    /// <summary>From the main menu, plays a run and waits until its track is ready.</summary>
    public void Play()
    {
        Host.ClickButton(MenuNames.PlayButton);
        RunUntilRaised(GameEvent.LEVEL_POST_INIT_READY);
    }

    /// <summary>The wallet as the save file holds it, once the background saves are done.</summary>
    public GameDataValues SavedWallet()
    {
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        Assert.True(Storage.TryLoad(Storage.GameDataFileName, out var data, out var failure), failure);
        return data!.ToValues();
    }

    /// <summary>The names of the analytics events written so far.</summary>
    public IReadOnlyList<string> AnalyticsEvents()
    {
        var service = (JsonLinesAnalyticsService)ServiceLocator.Current!.Get<AnalyticsManager>().Service;
        Assert.True(service.FlushAsync().Wait(TimeSpan.FromMinutes(1)));
        if (service.FilePath == null || !File.Exists(service.FilePath)) return [];
        return File.ReadAllLines(service.FilePath)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!)
            .ToList();
    }

    public void Dispose()
    {
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Game.Dispose();
    }
}

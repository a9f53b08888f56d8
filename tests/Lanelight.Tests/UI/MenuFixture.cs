using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

/// <summary>
/// The menus as the game makes them, over the shared ground of <see cref="GameUiFixture"/>: the "Menus" template on a
/// 1920×1080 screen. The test plays the part of the track: it answers the menus' requests for a new track by raising
/// LEVEL_POST_INIT_READY.
/// </summary>
internal sealed class MenuFixture : GameUiFixture
{
    /// <summary>Long enough for every fade of the menus and the black screen (0.5 s at the slowest) to finish.</summary>
    public const float SettleSeconds = 0.6f;

    public MenuFixture()
    {
        MenusTemplate.Register();
        Root = Templates.Instantiate(MenuNames.Template, Vector3.Zero);
        Menus = Root.GetComponent<MenuController>()!;
    }

    public GameObject Root { get; }
    public MenuController Menus { get; }

    /// <summary>The names of the menus that are fully shown now.</summary>
    public IReadOnlyList<string> ShownMenus()
    {
        var shown = new List<string>();
        foreach (var name in new[] { MenuNames.MainMenu, MenuNames.PauseMenu, MenuNames.RespawnMenu, MenuNames.BuyShieldsMenu, MenuNames.BuyBoostsMenu })
            if (Group(name).Alpha >= 1f && Component<UiCanvas>(name).Enabled) shown.Add(name);
        return shown;
    }

    public void Settle() => Host.RunSeconds(SettleSeconds);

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
}

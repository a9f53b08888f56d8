using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI.Menus;

/// <summary>What one shop sells: its menu's flag, the item's name, its price in coins and the wallet's count of it.</summary>
internal sealed record ShopGoods(MenuKind Menu, string ItemName, int PriceInCoins, Func<int> Owned, Func<int, bool> Add);

/// <summary>
/// One shop (the shield shop or the boost shop): opened from the main menu or, when a run asks for a power-up it has
/// none of, from the run; it freezes the game clock while it is up.
/// </summary>
internal sealed class ShopMenuController(MenuContext menus, MainMenuController mainMenu, ShopGoods goods, UIFader? fader, UiText? coinsText, UiText? ownedText, UiButton? buyButton)
{
    public UIFader? Fader => fader;

    public bool IsOpen => menus.State.IsOpen(goods.Menu);

    /// <summary>A run asked for the item and has none: the shop opens over it, unless the run is already being left.</summary>
    public void OpenFromRun()
    {
        if (menus.State.IsTransitionInProgress) return;
        menus.State.IsOpenedFromGame = true;
        menus.Raise(GameEvent.HIDE_GUI);
        Show();
    }

    public void OpenFromMainMenu()
    {
        menus.State.IsOpenedFromGame = false;
        Show();
    }

    public void Show()
    {
        if (IsOpen) return;
        mainMenu.MakeWay();
        RefreshStats();
        menus.State.Open(goods.Menu);
        menus.Time.TimeScale = 0f;
        menus.UnFade(fader, true);
    }

    /// <summary>While the shop is open, its buy button follows the wallet (a change from the testers' console, say).</summary>
    public void FollowWallet()
    {
        if (IsOpen && buyButton != null) buyButton.Interactable = GlobalGameData.Coins >= goods.PriceInCoins;
    }

    public void RefreshStats()
    {
        MenuContext.SetCount(coinsText, GlobalGameData.Coins);
        MenuContext.SetCount(ownedText, goods.Owned());
        if (buyButton != null) buyButton.Interactable = GlobalGameData.Coins >= goods.PriceInCoins;
    }

    /// <summary>Buys one item. Only a payment that went through adds the item.</summary>
    public void OnBuyPressed()
    {
        if (GlobalGameData.DecrementCoins(goods.PriceInCoins))
        {
            goods.Add(1);
            Storage.SaveGameDataAsync();
        }
        else
        {
            Log.Warning($"A {goods.ItemName} costs {goods.PriceInCoins} coins but only {GlobalGameData.Coins} are owned; nothing bought.");
        }
        RefreshStats();
    }

    /// <summary>
    /// Closes the shop: back to the run it was opened from, or to the main menu. The main menu fades in alone: the
    /// shop goes at once, so the two never cross.
    /// </summary>
    public void OnCloseClicked()
    {
        bool toMainMenu = !menus.State.IsOpenedFromGame;
        menus.State.CloseAll();
        if (toMainMenu) menus.HideAtOnce(fader);
        else menus.Fade(fader, menus.State.FadeSpeed);
        menus.Time.TimeScale = 1f;
        if (toMainMenu) mainMenu.Show();
        else menus.RaiseShowGui();
    }

    public void Hide()
    {
        menus.State.CloseAll();
        menus.Fade(fader, menus.State.FadeSpeed);
    }
}

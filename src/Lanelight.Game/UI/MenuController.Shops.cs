using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI;

/// <summary>The shield and boost shops: opened from the main menu or, when a run asks for a power-up it has none of, from the run.</summary>
public sealed partial class MenuController
{
    /// <summary>A run asked for a shield it has none of: the shop opens over it, unless the run is already being left.</summary>
    public void NoShields()
    {
        if (isTransitionInProgress) return;
        isOpenedFromGame = true;
        Raise(GameEvent.HIDE_GUI);
        ShowBuyShieldsMenu();
    }

    /// <summary>A run asked for a boost it has none of: the shop opens over it, unless the run is already being left.</summary>
    public void NoBoosts()
    {
        if (isTransitionInProgress) return;
        isOpenedFromGame = true;
        Raise(GameEvent.HIDE_GUI);
        ShowBuyBoostsMenu();
    }

    public void OnAddShieldsClicked()
    {
        isOpenedFromGame = false;
        ShowBuyShieldsMenu();
    }

    public void OnAddBoostsClicked()
    {
        isOpenedFromGame = false;
        ShowBuyBoostsMenu();
    }

    public void ShowBuyShieldsMenu()
    {
        if (buyShieldsMenuIsActive) return;
        HideMainMenu(false);
        refreshBuyShieldsMenuStats();
        setBuyShieldsMenuActive();
        Time.TimeScale = 0f;
        UnFade(buyShieldMenuFader, true);
    }

    public void ShowBuyBoostsMenu()
    {
        if (buyBoostsMenuIsActive) return;
        HideMainMenu(false);
        refreshBuyBoostsMenuStats();
        setBuyBoostsMenuActive();
        Time.TimeScale = 0f;
        UnFade(buyBoostsdMenuFader, true);
    }

    public void refreshBuyShieldsMenuStats()
    {
        SetCount(buyShieldsCoinsText, GlobalGameData.Coins);
        SetCount(buyShieldsShieldsText, GlobalGameData.Shields);
        if (buyShieldsButton != null) buyShieldsButton.Interactable = GlobalGameData.Coins >= ShieldPriceInCoins;
    }

    public void refreshBuyBoostsMenuStats()
    {
        SetCount(buyBoostsCoinsText, GlobalGameData.Coins);
        SetCount(buyBoostsBoostsText, GlobalGameData.Boosts);
        if (buyBoostsButton != null) buyBoostsButton.Interactable = GlobalGameData.Coins >= BoostPriceInCoins;
    }

    /// <summary>Buys one shield. Only a payment that went through adds the shield.</summary>
    public void OnBuyShieldsButtonPressed()
    {
        if (GlobalGameData.DecrementCoins(ShieldPriceInCoins))
        {
            GlobalGameData.IncrementShields(1);
            Storage.SaveGameDataAsync();
        }
        else
        {
            Log.Warning($"A shield costs {ShieldPriceInCoins} coins but only {GlobalGameData.Coins} are owned; nothing bought.");
        }
        refreshBuyShieldsMenuStats();
    }

    /// <summary>Buys one boost. Only a payment that went through adds the boost.</summary>
    public void OnBuyBoostsButtonPressed()
    {
        if (GlobalGameData.DecrementCoins(BoostPriceInCoins))
        {
            GlobalGameData.IncrementBoosts(1);
            Storage.SaveGameDataAsync();
        }
        else
        {
            Log.Warning($"A boost costs {BoostPriceInCoins} coins but only {GlobalGameData.Coins} are owned; nothing bought.");
        }
        refreshBuyBoostsMenuStats();
    }

    /// <summary>Closes the shield shop: back to the main menu, or to the run it was opened from.</summary>
    public void OnCloseBuyShieldsClicked()
    {
        HideBuyShieldsMenu();
        AfterShopClosed();
    }

    /// <summary>Closes the boost shop: back to the main menu, or to the run it was opened from.</summary>
    public void OnCloseBuyBoostsClicked()
    {
        HideBuyBoostsMenu();
        AfterShopClosed();
    }

    public void HideBuyShieldsMenu()
    {
        SetMenuInactive();
        Fade(buyShieldMenuFader, fadeSpeed);
    }

    public void HideBuyBoostsMenu()
    {
        SetMenuInactive();
        Fade(buyBoostsdMenuFader, fadeSpeed);
    }

    private void AfterShopClosed()
    {
        Time.TimeScale = 1f;
        if (!isOpenedFromGame) ShowMainMenu();
        else RaiseShowGui();
    }
}

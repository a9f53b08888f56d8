using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.UI.Menus;

/// <summary>The main menu over the demo run, with the wallet's counts.</summary>
internal sealed class MainMenuController(MenuContext menus, UIFader? fader, UiText? coinsText, UiText? gemsText, UiText? shieldsText, UiText? boostsText)
{
    public UIFader? Fader => fader;

    public void Show()
    {
        menus.State.AnyOpen = true;
        menus.State.MainMenuShown = true;
        MenuContext.SetCount(coinsText, GlobalGameData.Coins);
        MenuContext.SetCount(gemsText, GlobalGameData.Gems);
        MenuContext.SetCount(shieldsText, GlobalGameData.Shields);
        MenuContext.SetCount(boostsText, GlobalGameData.Boosts);
        menus.UnFade(fader, true);
    }

    public void Hide(bool closeMenus)
    {
        if (closeMenus) menus.State.CloseAll();
        menus.Fade(fader, menus.State.FadeSpeed);
    }

    /// <summary>
    /// A dialog (a shop, the settings) opens over the main menu: the menu goes in this very frame, flags untouched, so
    /// its big title never shows through or over the dialog fading in.
    /// </summary>
    public void MakeWay() => menus.HideAtOnce(fader);
}

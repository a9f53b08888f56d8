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
}

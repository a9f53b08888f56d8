/*
 * Tests the shield and boost shops: paying, refusing, following the wallet, and freezing and
 * releasing the game behind them. Most tests are theories over Item, whose helpers map the item to
 * its wallet count, button names and text fields, so one body covers both shops. A shop is reached
 * either through an add button on the main menu or through a NO_SHIELDS or NO_BOOSTS event, and
 * where it was opened from decides what closing it must bring back. Wallet values are set before
 * Boot, and Settle runs before the shown menus are compared.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuShopTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Item { Shield, Boost }

    private static int Owned(Item item) => item == Item.Shield ? GlobalGameData.Shields : GlobalGameData.Boosts;
    private static int Saved(GameDataValues v, Item item) => item == Item.Shield ? v.Shields : v.Boosts;
    private static string ShopName(Item item) => item == Item.Shield ? MenuNames.BuyShieldsMenu : MenuNames.BuyBoostsMenu;
    private static string BuyName(Item item) => item == Item.Shield ? MenuNames.BuyShieldButton : MenuNames.BuyBoostButton;
    private static string CloseName(Item item) => item == Item.Shield ? MenuNames.CloseShieldShopButton : MenuNames.CloseBoostShopButton;
    private static string AddName(Item item) => item == Item.Shield ? MenuNames.AddShieldsButton : MenuNames.AddBoostsButton;

    private (UiText Coins, UiText Owned, UiButton Buy) ShopParts(Item item) => item == Item.Shield
        ? (_f.Menus.buyShieldsCoinsText!, _f.Menus.buyShieldsShieldsText!, _f.Menus.buyShieldsButton!)
        : (_f.Menus.buyBoostsCoinsText!, _f.Menus.buyBoostsBoostsText!, _f.Menus.buyBoostsButton!);

    /// <summary>
    /// Each purse is the price plus 10: 260 - 250 and 1510 - 1500 both leave 10 coins, too few for
    /// a second purchase, so both rows share the assertions on 10 below.
    /// </summary>
    [Theory]
    [InlineData(Item.Shield, 260)]  // 250 a shield
    [InlineData(Item.Boost, 1510)]  // 1500 a boost
    public void Buying_pays_adds_one_saves_and_greys_the_button_when_the_rest_does_not_cover_another(Item item, int coins)
    {
        MenuFixture.SetWallet(coins, gems: 5);
        _f.Boot();
        // Read after Boot and compared as a difference, because SetWallet is given coins and gems
        // but no stock of shields or boosts.
        int ownedBefore = Owned(item);

        _f.Host.ClickButton(AddName(item));
        _f.Settle();
        Assert.Equal([ShopName(item)], _f.ShownMenus());
        var (coinsText, ownedText, buy) = ShopParts(item);
        Assert.True(buy.Interactable);
        Assert.Equal(GCFriendlyStringUtils.AsString(coins), coinsText.Text);

        _f.Host.ClickButton(BuyName(item));
        _f.Settle();

        Assert.Equal(10, GlobalGameData.Coins);
        Assert.Equal(ownedBefore + 1, Owned(item));
        // The saved wallet is checked apart from the live one, so a purchase that changed memory
        // without being saved would fail.
        var saved = _f.SavedWallet();
        Assert.Equal(10, saved.Coins);
        Assert.Equal(ownedBefore + 1, Saved(saved, item));
        Assert.Equal("10", coinsText.Text);
        Assert.Equal(GCFriendlyStringUtils.AsString(ownedBefore + 1), ownedText.Text);

        // Greyed: not interactable, and every graphic of the button wears the disabled tint.
        Assert.False(buy.Interactable);
        foreach (var graphic in buy.GetComponent<MultiImageTargetGraphics>()!.GetTargetGraphics)
            Assert.Equal(MenuStyle.ButtonColors.DisabledColor, graphic.TintTarget);
        // ClickButton throws for a button that cannot take the press, so the exception is the
        // proof of refusal; the coins are then checked again to show nothing was charged.
        var refused = Assert.Throws<InvalidOperationException>(() => _f.Host.ClickButton(BuyName(item)));
        Assert.Contains("not interactable", refused.Message);
        Assert.Equal(10, GlobalGameData.Coins);
    }

    [Theory]
    [InlineData(Item.Shield)]
    [InlineData(Item.Boost)]
    public void An_open_shop_and_the_main_menu_follow_a_wallet_changed_from_elsewhere(Item item)
    {
        // Starting from zero makes the buy button begin greyed, and keeps the later sum of
        // 2,000,000,000 below the int limit of 2,147,483,647.
        MenuFixture.SetWallet(coins: 0, gems: 0);
        _f.Boot();
        _f.Host.ClickButton(AddName(item));
        _f.Settle();
        var (coins, _, buy) = ShopParts(item);
        Assert.False(buy.Interactable);

        GlobalGameData.IncrementCoins(2_000_000_000); // the testers' console, say
        // One frame has to be enough for the open shop to catch up; there is no Settle and the
        // shop is not reopened.
        _f.Host.Step();

        Assert.Equal("2B", coins.Text); // too long for its box: the short form
        Assert.True(buy.Interactable);
        Assert.Equal("2B", _f.Menus.coinsText!.Text); // the main menu under the shop too
    }

    [Fact]
    public void A_purchase_without_the_price_changes_nothing()
    {
        // One coin short of the shield price of 250, the closest case that must still be refused.
        MenuFixture.SetWallet(coins: 249, gems: 5);
        _f.Boot();
        _f.Host.ClickButton(MenuNames.AddShieldsButton);
        _f.Settle();
        Assert.False(_f.Menus.buyShieldsButton!.Interactable);

        // A call that reaches the purchase anyway (a script, a stale press) must not hand out a free shield.
        _f.Menus.OnBuyShieldsButtonPressed();

        Assert.Equal(249, GlobalGameData.Coins);
        // The stock held before the call: this test buys nothing, so any other count means a
        // shield was handed out.
        Assert.Equal(10, GlobalGameData.Shields);
    }

    [Fact]
    public void A_shop_from_the_main_menu_freezes_the_demo_and_closing_brings_the_main_menu_back()
    {
        _f.Boot();
        _f.Host.ClickButton(MenuNames.AddBoostsButton);
        _f.Settle();
        Assert.Equal(0f, _f.TimeScale);
        // The main menu drops out of the shown list while the shop is over it, and has to be back
        // in it after closing.
        Assert.Equal([MenuNames.BuyBoostsMenu], _f.ShownMenus());

        _f.Host.ClickButton(MenuNames.CloseBoostShopButton);
        _f.Settle();

        Assert.Equal(1f, _f.TimeScale);
        Assert.Equal([MenuNames.MainMenu], _f.ShownMenus());
        // SHOW_GUI belongs to a shop closed during a run, as the last test here expects; raised
        // from the main menu it would announce a run display with no run going on.
        Assert.DoesNotContain(GameEvent.SHOW_GUI, _f.RaisedEvents());
        Assert.True(_f.Menus.IsMainMenuOpen);
    }

    [Theory]
    [InlineData(GameEvent.NO_SHIELDS)]
    [InlineData(GameEvent.NO_BOOSTS)]
    public void A_power_up_asked_for_while_the_run_is_being_left_opens_no_shop_over_the_main_menu(GameEvent noneLeft)
    {
        _f.Boot();
        _f.StartRun();
        _f.Trigger(GameEvent.END_GAME);
        // The order matters: the power-up event has to fall after START_MAIN_MENU and before
        // TrackReady, while the run is gone and the main menu has not yet taken over.
        _f.RunUntilRaised(GameEvent.START_MAIN_MENU); // behind the black screen, the demo track is on its way

        _f.Trigger(noneLeft);
        _f.TrackReady(demo: true);
        _f.Settle();

        Assert.Equal([MenuNames.MainMenu], _f.ShownMenus());
        // A shop freezes the clock when it opens, so a scale of 1 also rules out one that opened
        // and left its freeze behind.
        Assert.Equal(1f, _f.TimeScale);
        Assert.True(_f.Menus.IsMainMenuOpen);
    }

    [Theory]
    [InlineData(Item.Shield, GameEvent.NO_SHIELDS)]
    [InlineData(Item.Boost, GameEvent.NO_BOOSTS)]
    public void A_shop_opened_from_a_run_freezes_it_and_closing_goes_back_to_the_run(Item item, GameEvent noneLeft)
    {
        _f.Boot();
        _f.StartRun();

        _f.Trigger(noneLeft);
        _f.Settle();
        Assert.Equal([GameEvent.HIDE_GUI], _f.RaisedEvents());
        Assert.Equal(0f, _f.TimeScale);
        Assert.Equal([ShopName(item)], _f.ShownMenus());
        // Forgets the HIDE_GUI from opening, so the single event found below must come from
        // closing.
        _f.Raised.Clear();

        _f.Host.ClickButton(CloseName(item));
        _f.Settle();

        Assert.Equal(1f, _f.TimeScale);
        var shown = Assert.Single(_f.Raised);
        Assert.Equal(GameEvent.SHOW_GUI, shown.Event);
        // The same argument the resume button sends with SHOW_GUI: both ways back into a run have
        // to agree on it.
        Assert.False(shown.Arg!.Value.Bool);
        Assert.Empty(_f.ShownMenus());
        Assert.False(_f.Menus.menuIsActive);
    }
}

using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;

namespace Lanelight.Tests.UI;

public sealed class MenuRespawnTests : IDisposable
{
    private readonly MenuFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string AskedOnTheButton => _f.Menus.respawnButtonGemsText!.Text;

    /// <summary>Dies, checks the offer, continues with the continue button and lets the run go on.</summary>
    private void DieAndContinue(int expectedPrice, int gemsBefore)
    {
        _f.Die();
        Assert.Equal([MenuNames.RespawnMenu], _f.ShownMenus());
        Assert.Equal(1f, _f.TimeScale); // the offer's countdown runs on the game clock
        Assert.Equal(GCFriendlyStringUtils.AsString(expectedPrice), AskedOnTheButton);
        Assert.Equal(GCFriendlyStringUtils.AsString(gemsBefore), _f.Menus.respawnGemsText!.Text);
        _f.Raised.Clear();

        _f.Host.ClickButton(MenuNames.ContinueButton);

        Assert.Equal(gemsBefore - expectedPrice, GlobalGameData.Gems);
        Assert.Equal([GameEvent.SHOW_GUI, GameEvent.RESPAWN, GameEvent.HIDE_RESPAWN_MENU], _f.RaisedEvents());
        _f.Settle();
        Assert.Empty(_f.ShownMenus());
        Assert.False(_f.Menus.IsPlayerDead);
        _f.Raised.Clear();
    }

    [Fact]
    public void Continues_cost_one_two_then_four_gems_and_the_price_resets_with_the_next_track()
    {
        MenuFixture.SetWallet(coins: 0, gems: 10);
        _f.Boot();
        _f.StartRun();

        DieAndContinue(expectedPrice: 1, gemsBefore: 10);
        DieAndContinue(expectedPrice: 2, gemsBefore: 9);
        DieAndContinue(expectedPrice: 4, gemsBefore: 7);
        Assert.Equal(3, _f.SavedWallet().Gems);

        // A restart: its new track brings the price back to one gem.
        _f.Trigger(GameEvent.END_GAME_AND_RESTART);
        _f.RunUntilRaised(GameEvent.RESTART);
        _f.TrackReady(demo: false);
        _f.Settle();
        _f.Raised.Clear();

        DieAndContinue(expectedPrice: 1, gemsBefore: 3);
    }

    [Theory]
    [InlineData(6, 2)] // 1 and 2 paid leave 3 gems for a price of 4
    [InlineData(0, 0)] // no gems for the first continue
    public void With_fewer_gems_than_the_price_the_run_ends_without_an_offer(int gems, int continuesBefore)
    {
        MenuFixture.SetWallet(coins: 0, gems: gems);
        _f.Boot();
        _f.StartRun();
        for (int i = 0; i < continuesBefore; i++) DieAndContinue(expectedPrice: 1 << i, gemsBefore: GlobalGameData.Gems);
        int left = GlobalGameData.Gems;

        _f.Trigger(GameEvent.PLAYER_DEAD);
        _f.Trigger(GameEvent.PLAYER_DEAD_ANIMATION_FINISHED);
        _f.Host.Step();

        Assert.Equal([GameEvent.END_GAME, GameEvent.GAME_ENDED], _f.RaisedEvents());
        Assert.False(_f.Menus.respawnMenuIsActive);
        Assert.Equal(0f, _f.Group(MenuNames.RespawnMenu).Alpha);
        Assert.Equal(left, GlobalGameData.Gems);
    }

    [Theory]
    [InlineData(false)] // the black screen is still coming down
    [InlineData(true)] // the main menu's demo track is ready, the offer still fading out
    public void The_respawn_offer_pressed_after_the_run_ended_buys_nothing_and_ends_nothing(bool demoReady)
    {
        MenuFixture.SetWallet(coins: 0, gems: 10);
        _f.Boot();
        _f.StartRun();
        _f.Die();
        _f.Trigger(GameEvent.END_GAME); // the countdown ran out
        if (demoReady)
        {
            _f.RunUntilRaised(GameEvent.START_MAIN_MENU);
            _f.TrackReady(demo: true);
        }
        _f.Raised.Clear();

        // What the continue button and the backdrop beside the dialog do when a press reaches them.
        _f.Menus.OnContinueGameButtonPressed();
        _f.Menus.OnOutsideRespawnClicked();

        Assert.Equal(10, GlobalGameData.Gems);
        Assert.DoesNotContain(GameEvent.RESPAWN, _f.RaisedEvents());
        Assert.DoesNotContain(GameEvent.SHOW_GUI, _f.RaisedEvents());
        Assert.DoesNotContain(GameEvent.END_GAME, _f.RaisedEvents());
    }

    [Fact]
    public void A_press_outside_the_dialog_ends_the_run_and_a_press_on_the_dialog_does_not()
    {
        _f.Boot();
        _f.StartRun();
        _f.Die();
        _f.Raised.Clear();
        var dialog = _f.Find(MenuNames.RespawnDialog).GetComponent<UiRect>()!.ScreenRect;

        // On the dialog's panel, between its title and its buttons.
        _f.Host.Click(new System.Numerics.Vector2(dialog.X + 30f, dialog.Y + 30f));
        _f.Host.RunFrames(2);
        Assert.Empty(_f.RaisedEvents());
        Assert.True(_f.Menus.respawnMenuIsActive);

        // Beside the dialog.
        _f.Host.Click(new System.Numerics.Vector2(dialog.X - 40f, dialog.Y + 30f));
        Assert.Equal([GameEvent.END_GAME, GameEvent.GAME_ENDED], _f.RaisedEvents());
    }
}

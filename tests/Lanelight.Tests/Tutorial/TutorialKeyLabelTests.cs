using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI.Controls;
using Lanelight.Game.UI.Tutorial;
using Lanelight.Tests.Hud;

namespace Lanelight.Tests.Tutorial;

/// <summary>The tutorial's words under its hints, in a real first run.</summary>
public sealed class TutorialKeyLabelTests
{
    private static TextRenderer Words(HudGame game) =>
        game.World.Find(TutorialHintObject.KeyLabelName)!.Transform.Find("Text")!.GameObject.GetComponent<TextRenderer>()!;

    private static TextRenderer Title(HudGame game) =>
        game.World.Find(TutorialHintObject.KeyLabelName)!.Transform.Find(TutorialKeyLabel.TitleName)!.GameObject.GetComponent<TextRenderer>()!;

    private static void RunUntilHint(HudGame game, GameEvent hint)
    {
        int before = game.Count(hint);
        Assert.True(game.Host.RunUntil(() => game.Count(hint) > before, 1800), $"{hint} was not raised within 30 s");
    }

    [Fact]
    public void The_hint_names_the_bound_key_then_the_pads_button_then_the_gesture_and_fades_with_the_hint()
    {
        using var game = new HudGame();
        game.ToMainMenu();
        game.Play(); // PLAY is clicked with the mouse
        game.Host.PressKey(Key.F1); // the player is on the keyboard now (a key that does nothing in a run)
        RunUntilHint(game, GameEvent.TUTORIAL_RIGHT);
        game.Host.RunSeconds(0.4f);
        var words = Words(game);
        Assert.Equal("press RIGHT / D", words.Text);
        Assert.Equal(game.Hint.Color.A, words.Color.A, 3);
        Assert.True(words.Color.A > 0.5f);

        game.World.Gamepad.TapButton(GamepadControl.North); // a pad button that is no move
        game.Host.RunFrames(2);
        string onThePad = words.Text;
        game.Host.SwipeRight(); // with the mouse: the move is made, the hint fades
        game.Host.RunSeconds(0.4f);

        Assert.Equal("press RIGHT", onThePad);
        Assert.Equal("drag right", words.Text);
        Assert.Equal(0f, words.Color.A);

        RunUntilHint(game, GameEvent.TUTORIAL_LEFT);
        game.Host.RunSeconds(0.4f);
        Assert.Equal("drag left", words.Text);
        game.Host.PressKey(Key.F1); // back on the keyboard
        game.Host.Step();
        Assert.Equal("press LEFT / A", words.Text);
    }

    [Fact]
    public void A_hint_coming_mid_run_shows_its_words_without_allocating()
    {
        using var game = new HudGame();
        game.ToMainMenu();
        game.Play();
        game.Host.PressKey(Key.F1); // on the keyboard
        game.Host.RunSeconds(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Events.TriggerEvent(GameEvent.TUTORIAL_LEFT);
        game.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated); // its words were written ahead
        Assert.Equal("press LEFT / A", Words(game).Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_crash_in_the_tutorial_says_why_the_avatar_is_back_and_a_crash_after_it_says_nothing(bool tutorialDone, bool noteShown)
    {
        using var game = new HudGame();
        game.ToMainMenu();
        game.Play();
        if (tutorialDone) GlobalGameData.CompleteTutorial();
        var label = game.World.Find(TutorialHintObject.KeyLabelName)!.GetComponent<TutorialKeyLabel>()!;

        game.Events.TriggerEvent(GameEvent.PLAYER_DEAD);
        game.Host.RunSeconds(0.5f);

        Assert.Equal(noteShown, label.IsShowingCrashNote);
        Assert.Equal(noteShown ? TutorialKeyLabel.CrashNote : "", Words(game).Text);
        Assert.Equal(noteShown ? TutorialKeyLabel.CrashTitle : "", Title(game).Text);
        if (!noteShown) return;
        Assert.Equal(1f, Words(game).Color.A);
        Assert.Equal(1f, Title(game).Color.A);
        // The title's line stands above the text's, the two centred on the label.
        Assert.True(Title(game).Transform.Position.Y > Words(game).Transform.Position.Y);
        Assert.Equal(Title(game).Transform.Position.X, Words(game).Transform.Position.X, 3);
        // The avatar, left alone, may crash again on its own and start the note afresh; it still goes in the end.
        Assert.True(game.Host.RunUntil(() => !label.IsShowingCrashNote, 1200), "the crash note never went");
        Assert.Equal(0f, Words(game).Color.A);
        Assert.Equal("", Title(game).Text);
    }
}

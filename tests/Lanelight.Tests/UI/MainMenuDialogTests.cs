using Lanelight.Engine;
using Lanelight.Game.Persistence;
using Lanelight.Game.UI;
using Lanelight.Game.UI.Settings;
using Lanelight.Tests.Startup;

namespace Lanelight.Tests.UI;

/// <summary>
/// A dialog opened over the main menu (a shop, the settings) and closed again, frame by frame in the real game: the
/// menu's big title and the dialog never show in the same frame, so the title can neither shine through the dialog
/// fading in nor draw over it, and each ends fully shown.
/// </summary>
public sealed class MainMenuDialogTests
{
    public static TheoryData<string, string> Dialogs() => new()
    {
        { MenuNames.AddShieldsButton, MenuNames.BuyShieldsMenu },
        { MenuNames.AddBoostsButton, MenuNames.BuyBoostsMenu },
        { SettingsMenuNames.MainMenuButton, SettingsMenuNames.Screen },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_title_and_a_dialog_over_the_main_menu_never_share_a_frame(string openButton, string dialog)
    {
        using var game = new TestGame(seed: 4);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        var menus = game.World.Find(MenuNames.Template)!.GetComponent<MenuController>()!;
        Assert.True(game.Host.RunUntil(() => menus.IsMainMenuOpen && !menus.IsTransitionInProgress), "the main menu never opened");
        game.Host.RunSeconds(0.7f);
        var title = game.World.Find(MenuNames.LogoCanvas)!.Transform.Find(MenuNames.Title)!.GameObject;
        var dialogObject = game.World.Find(dialog)!;
        Assert.Equal(1f, Shown(title));

        game.Host.ClickButton(openButton);
        var opening = Frames(game.Host, title, dialogObject);
        Assert.All(opening, f => Assert.False(f.Title > 0f && f.Dialog > 0f, $"opening: the title at {f.Title} and the dialog at {f.Dialog} in one frame"));
        Assert.Equal((0f, 1f), opening[^1]);
        Assert.Contains(opening, f => f.Dialog is > 0f and < 1f); // the dialog still fades in

        game.Host.PressKey(Key.Escape);
        var closing = Frames(game.Host, title, dialogObject);
        Assert.All(closing, f => Assert.False(f.Title > 0f && f.Dialog > 0f, $"closing: the title at {f.Title} and the dialog at {f.Dialog} in one frame"));
        Assert.Equal((1f, 0f), closing[^1]);
        Assert.Contains(closing, f => f.Title is > 0f and < 1f); // the main menu still fades in
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_opened_with_the_keys_hands_the_focus_back_to_its_opener_when_it_closes(string openButton, string dialog)
    {
        using var game = new TestGame(seed: 4);
        game.Host.Step();
        GlobalGameData.CompleteTutorial();
        var root = game.World.Find(MenuNames.Template)!;
        var menus = root.GetComponent<MenuController>()!;
        var navigator = root.GetComponent<UiFocusNavigator>()!;
        Assert.True(game.Host.RunUntil(() => menus.IsMainMenuOpen && !menus.IsTransitionInProgress), "the main menu never opened");
        game.Host.RunSeconds(0.7f);
        var opener = game.World.Find(openButton)!.GetComponent<UiButton>()!;
        navigator.SetFocus(opener);

        game.Host.PressKey(Key.Enter);
        game.Host.RunSeconds(0.5f);
        Assert.Equal(1f, UiGroup.EffectiveAlpha(game.World.Find(dialog)!));
        Assert.NotSame(opener, navigator.Focused);

        game.Host.PressKey(Key.Escape);
        game.Host.RunSeconds(0.5f);
        Assert.True(menus.IsMainMenuOpen);
        Assert.Same(opener, navigator.Focused);
    }

    /// <summary>How much of the title and of the dialog shows in each of the next frames (long enough for every fade).</summary>
    private static List<(float Title, float Dialog)> Frames(TestHost host, GameObject title, GameObject dialog)
    {
        var frames = new List<(float, float)> { (Shown(title), Shown(dialog)) };
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            frames.Add((Shown(title), Shown(dialog)));
        }
        return frames;
    }

    /// <summary>The alpha an object is drawn with: its groups' alphas, or nothing when a canvas above it is switched off.</summary>
    private static float Shown(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UiCanvas>() is { Enabled: false }) return 0f;
        return UiGroup.EffectiveAlpha(go);
    }
}

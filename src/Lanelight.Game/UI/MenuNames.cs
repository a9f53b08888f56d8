namespace Lanelight.Game.UI;

/// <summary>Object names in the menus, for scripts and tests that click the buttons by name.</summary>
public static class MenuNames
{
    public const string Template = "Menus";

    // Menus and overlay.
    public const string MainMenu = "MainMenu";
    public const string PauseMenu = "PauseMenu";
    public const string RespawnMenu = "RespawnMenu";
    public const string BuyShieldsMenu = "BuyShieldsMenu";
    public const string BuyBoostsMenu = "BuyBoostsMenu";
    public const string BlackScreen = "BlackScreen";
    public const string LogoCanvas = "LogoCanvas";
    public const string Title = "Title";
    public const string PauseDialog = "PauseDialog";
    public const string RespawnDialog = "RespawnDialog";

    // Main menu.
    public const string PlayButton = "PlayButton";
    public const string PlayHint = "PlayHint";
    public const string PauseHint = "PauseHint";
    public const string RespawnHint = "RespawnHint";
    public const string AddShieldsButton = "AddShieldsButton";
    public const string AddBoostsButton = "AddBoostsButton";
    public const string VersionLabel = "VersionLabel";

    // Pause menu.
    public const string ResumeButton = "ResumeButton";
    public const string EndRunButton = "EndRunButton";

    // Respawn menu.
    public const string ContinueButton = "ContinueButton";
    public const string RespawnEndButton = "RespawnEndButton";

    /// <summary>Covers the screen behind the respawn dialog: a press anywhere outside the dialog ends the run.</summary>
    public const string RespawnOutsideButton = "RespawnOutsideButton";

    // Shops.
    public const string BuyShieldButton = "BuyShieldButton";
    public const string CloseShieldShopButton = "CloseShieldShopButton";
    public const string BuyBoostButton = "BuyBoostButton";
    public const string CloseBoostShopButton = "CloseBoostShopButton";
}

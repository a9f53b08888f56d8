namespace Lanelight.Game.UI.Hud;

/// <summary>Object names of the in-run display, for scripts and tests that find or click them by name.</summary>
public static class HudNames
{
    public const string Template = GameTemplates.Gui;

    public const string HudCanvas = "HudCanvas";
    public const string RespawnCanvas = "RespawnTimerCanvas";

    public const string Stats = "Stats";
    public const string CoinsCount = "CoinsCount";
    public const string GemsCount = "GemsCount";
    public const string Progress = "Progress";
    public const string DistanceChip = "DistanceChip";
    public const string DistanceDigit = "DistanceDigit";
    public const string BestDistance = "BestDistance";
    public const string SpeedUpMark = "SpeedUpMark";
    public const string BestRunMarker = "BestRunMarker";
    public const string BestRunLabel = "BestRunLabel";
    public const string Pause = "Pause";
    public const string PauseButton = "PauseButton";
    public const string PauseKey = "PauseKey";
    public const string BoostKey = "BoostKey";
    public const string PowerUpsPanel = "PowerUpsPanel";
    public const string BoostButton = "BoostButton";
    public const string BoostsCount = "BoostsCount";

    public const string BoostTimer = "BoostTimer";
    public const string ShieldTimer = "ShieldTimer";
    public const string MagnetTimer = "MagnetTimer";
    public const string RespawnTimer = "RespawnTimer";
    public const string ShieldsCount = "ShieldsCount";

    /// <summary>The bar of a timer widget is named after the widget with this suffix.</summary>
    public const string BarSuffix = "Bar";
}

using Lanelight.Engine;

namespace Lanelight.Game.UI;

/// <summary>The menus' look: dark translucent panels with neon edges, large clear type.</summary>
internal static class MenuStyle
{
    /// <summary>The bold face of the game's UI font, by its name in the content's fonts.</summary>
    public const string BoldFont = "Inter-Bold";

    public static readonly Color Cyan = new(0.25f, 0.95f, 1f);
    public static readonly Color Magenta = new(1f, 0.3f, 0.78f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);
    public static readonly Color Orange = new(1f, 0.55f, 0.2f);
    public static readonly Color Text = new(0.96f, 0.98f, 1f);
    public static readonly Color DimText = new(0.7f, 0.78f, 0.9f, 0.85f);

    /// <summary>Inside of panels and buttons: dark enough for white text, light enough to see the track through.</summary>
    public static readonly Color PanelFill = new(0.03f, 0.04f, 0.1f, 0.86f);

    /// <summary>Full-screen dimming behind the pause, respawn and shop dialogs.</summary>
    public static readonly Color Backdrop = new(0.01f, 0.01f, 0.04f, 0.62f);

    /// <summary>The band behind the title on the main menu, light so the demo shows through.</summary>
    public static readonly Color TitleBand = new(0.01f, 0.01f, 0.05f, 0.4f);

    public const string TitleText = "LANELIGHT";
    public const float TitleFontSize = 176f;

    /// <summary>The title's centre: this fraction of the screen's height down, then <see cref="TitleOffsetY"/> reference pixels.</summary>
    public const float TitleAnchorY = 0.28f;
    public const float TitleOffsetY = 36f;

    /// <summary>The band's core, round the title and its subtitle, and how much taller each fainter layer is.</summary>
    public const float TitleBandCenter = 66f;
    public const float TitleBandHeight = 300f;
    public const float TitleBandFeather = 60f;
    public const int TitleBandLayers = 4;

    /// <summary>The plate behind a hint's line, dark enough to read it over the brightest lines of the demo.</summary>
    public static readonly Color HintPlate = new(0.01f, 0.01f, 0.05f, 0.7f);

    public const float EdgeWidth = 4f;

    // Sprites the renderer draws in code.
    public const string PillSprite = "pill";
    public const string CoinIcon = "coin";
    public const string GemIcon = "gem";
    public const string ShieldIcon = "shield";
    public const string BoostIcon = "boost";

    /// <summary>The tints every menu button's graphics take together; normal is a little below full so hover shows.</summary>
    public static readonly UiColorBlock ButtonColors = new(
        new Color(0.88f, 0.9f, 0.94f),
        Color.White,
        new Color(0.62f, 0.66f, 0.74f),
        new Color(0.94f, 0.96f, 1f),
        new Color(0.42f, 0.44f, 0.5f, 0.5f),
        1f,
        0.1f);
}

namespace Lanelight.Engine;

/// <summary>
/// The properties of a <see cref="Material"/> a renderer understands; a game builds its materials from them.
/// Colours: <see cref="Color"/> is multiplied into what the renderer's own colours say; <see cref="FillColor"/>
/// makes an untextured mesh a flat fill of that colour (a background). Floats of a line's material:
/// <see cref="Lit"/> 1 when lights and bloom act on it, 0 for a flat unlit line; <see cref="Glow"/> how much the line
/// shines above its colour (0 none, 1 full neon); <see cref="WidthScale"/> the line's width factor; <see cref="Whiten"/>
/// 0..1 towards white; <see cref="DashLength"/> and <see cref="GapLength"/> in world units (no dashes when the dash
/// length is 0); <see cref="FlowSpeed"/> how fast the dashes travel along the line, in units a second (negative:
/// towards its start); <see cref="PulseSpeed"/> in pulses a second and <see cref="PulseDepth"/> 0..1, the brightness
/// pulsing as 1 − depth × (0.5 + 0.5 sin(2π × speed × time)); <see cref="Pattern"/> the marks drawn along the line
/// instead of one stroke (one of the pattern numbers below) and <see cref="PatternSpacing"/> their spacing in world
/// units, moved along by the flow speed. A float not set reads 0.
/// </summary>
public static class MaterialProperties
{
    public const string Color = "_Color";
    public const string FillColor = "_Outline_Color";

    public const string Lit = "_Lit";
    public const string Glow = "_Glow";
    public const string WidthScale = "_WidthScale";
    public const string Whiten = "_Whiten";
    public const string DashLength = "_DashLength";
    public const string GapLength = "_GapLength";
    public const string FlowSpeed = "_FlowSpeed";
    public const string PulseSpeed = "_PulseSpeed";
    public const string PulseDepth = "_PulseDepth";
    public const string Pattern = "_Pattern";
    public const string PatternSpacing = "_PatternSpacing";

    /// <summary>One stroke (or its dashes).</summary>
    public const int NoPattern = 0;

    /// <summary>A faint thin core with round dots along it.</summary>
    public const int DotsPattern = 1;

    /// <summary>A thin core with chevrons along it, pointing the way the line runs.</summary>
    public const int ChevronsPattern = 2;

    /// <summary>A zigzag instead of the straight line.</summary>
    public const int JaggedPattern = 3;

    /// <summary>A faint band with hard edges and diagonal hatching across it.</summary>
    public const int HatchedPattern = 4;
}

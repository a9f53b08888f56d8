using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The materials circuits are drawn with, one per kind of line. The line renderer's colours carry the theme's
/// colour (its warning colour on the deadly kinds); the material's "_Color" is multiplied into it, and these floats
/// tell the host how to draw the line:
/// "_Lit" 1 when lights and bloom act on it, 0 for a flat unlit line;
/// "_Glow" how much the line shines above its colour (0 none, 1 full neon);
/// "_WidthScale" the line's width factor; "_Whiten" 0..1 towards white;
/// "_DashLength" and "_GapLength" in world units (no dashes when the dash length is 0);
/// "_FlowSpeed" how fast the dashes travel along the line, in units a second (negative: towards its start);
/// "_PulseSpeed" in pulses a second and "_PulseDepth" 0..1, the brightness pulsing as
/// 1 − depth × (0.5 + 0.5 sin(2π × speed × time));
/// "_Pattern" the marks drawn along the line instead of one stroke and "_PatternSpacing" their spacing in world units
/// (the flow speed moves them along).
/// </summary>
public static class LineMaterials
{
    public const string Line = "Line";
    public const string ReversedLine = "ReversedLine";
    public const string InversionLine = "InversionLine";
    public const string WeakLine = "WeakLine";
    public const string InactiveLine = "InactiveLine";
    public const string GlassyLine = "GlassyLine";
    public const string UnlitLine = "UnlitLine";
    public const string UnlitInactiveLine = "UnlitInactiveLine";

    public const string Lit = "_Lit";
    public const string Glow = "_Glow";
    public const string WidthScale = "_WidthScale";
    public const string Whiten = "_Whiten";
    public const string DashLength = "_DashLength";
    public const string GapLength = "_GapLength";
    public const string FlowSpeed = "_FlowSpeed";
    public const string PulseSpeed = "_PulseSpeed";
    public const string PulseDepth = "_PulseDepth";

    /// <summary>The marks the host draws along the line instead of one stroke: one of the patterns below.</summary>
    public const string Pattern = "_Pattern";

    /// <summary>World units between two marks of the pattern (two corners of a zigzag, two dots, two chevrons).</summary>
    public const string PatternSpacing = "_PatternSpacing";

    public const int NoPattern = 0;
    public const int DotsPattern = 1;
    public const int ChevronsPattern = 2;
    public const int JaggedPattern = 3;
    public const int HatchedPattern = 4;

    /// <summary>
    /// Gives the modifier a fresh set of the eight line materials: the hazard language of the track. Safe lines are
    /// solid and glow in the theme's colour; the deadly kinds take the theme's warning colour (the circuit colouring
    /// hands it over) and a shape of their own, so they read apart at a glance, with or without post-processing:
    /// an inactive line is a pulsing zigzag, glass a hatched band with hard edges. The kinds a player may ride keep the
    /// theme's colour and mark their rule: chevrons along an inversion line, dots along a weak one, dashes running
    /// back along a reversed one.
    /// </summary>
    public static void AssignTo(PostProcessingModifier modifier)
    {
        modifier.lineMaterial = Solid(Line);
        // Runs the other way: its dashes travel back towards the start.
        modifier.reversedLineMaterial = Dashed(ReversedLine, dash: 0.55f, gap: 0.14f, flow: -1.6f);
        // Left and right swap on it: chevrons crawling forward on a thin core, a little paler, pulsing gently.
        modifier.inversionLineMaterial = Patterned(InversionLine, ChevronsPattern, spacing: 0.7f, flow: 1.2f);
        modifier.inversionLineMaterial.SetFloat(Whiten, 0.25f);
        modifier.inversionLineMaterial.SetFloat(PulseSpeed, 1.5f);
        modifier.inversionLineMaterial.SetFloat(PulseDepth, 0.25f);
        // A switch passes through it: a row of dots that stays put.
        modifier.weakLineMaterial = Patterned(WeakLine, DotsPattern, spacing: 0.36f, flow: 0f);
        modifier.weakLineMaterial.SetFloat(Glow, 0.6f);
        // Deadly: a zigzag in the warning colour, pulsing hard.
        modifier.inactiveLineMaterial = Deadly(Patterned(InactiveLine, JaggedPattern, spacing: 0.32f, flow: 0f));
        // Deadly glass: a band with hard edges and hatching across it, in the warning colour a little paled.
        modifier.glassyLineMaterial = Patterned(GlassyLine, HatchedPattern, spacing: 0.3f, flow: 0f);
        modifier.glassyLineMaterial.SetFloat(Lit, 0f);
        modifier.glassyLineMaterial.SetFloat(Glow, 0.5f);
        modifier.glassyLineMaterial.SetFloat(WidthScale, 1.6f);
        modifier.glassyLineMaterial.SetFloat(Whiten, 0.2f);

        modifier.unlitMaterialFallback = Solid(UnlitLine);
        modifier.unlitMaterialFallback.SetFloat(Lit, 0f);
        modifier.unlitMaterialFallback.SetFloat(Glow, 0f);
        modifier.unlitInactiveMaterialFallback = Deadly(Patterned(UnlitInactiveLine, JaggedPattern, spacing: 0.32f, flow: 0f));
        modifier.unlitInactiveMaterialFallback.SetFloat(Lit, 0f);
        modifier.unlitInactiveMaterialFallback.SetFloat(Glow, 0f);
    }

    /// <summary>Unlit, so the warning colour shows at its full strength whatever the lights around it.</summary>
    private static Material Deadly(Material m)
    {
        m.SetFloat(Lit, 0f);
        m.SetFloat(Glow, 0.8f);
        m.SetFloat(PulseSpeed, 2.5f);
        m.SetFloat(PulseDepth, 0.4f);
        return m;
    }

    private static Material Patterned(string name, int pattern, float spacing, float flow)
    {
        var m = Solid(name);
        m.SetFloat(Pattern, pattern);
        m.SetFloat(PatternSpacing, spacing);
        m.SetFloat(FlowSpeed, flow);
        return m;
    }

    private static Material Solid(string name)
    {
        var m = new Material(name) { Color = Color.White };
        m.SetFloat(Lit, 1f);
        m.SetFloat(Glow, 1f);
        m.SetFloat(WidthScale, 1f);
        m.SetFloat(Whiten, 0f);
        m.SetFloat(DashLength, 0f);
        m.SetFloat(GapLength, 0f);
        m.SetFloat(FlowSpeed, 0f);
        m.SetFloat(PulseSpeed, 0f);
        m.SetFloat(PulseDepth, 0f);
        m.SetFloat(Pattern, NoPattern);
        m.SetFloat(PatternSpacing, 0f);
        return m;
    }

    private static Material Dashed(string name, float dash, float gap, float flow)
    {
        var m = Solid(name);
        m.SetFloat(DashLength, dash);
        m.SetFloat(GapLength, gap);
        m.SetFloat(FlowSpeed, flow);
        return m;
    }
}

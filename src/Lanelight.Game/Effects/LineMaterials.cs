using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The materials circuits are drawn with, one per kind of line, in the renderer's vocabulary
/// (<see cref="MaterialProperties"/>). The line renderer's colours carry the theme's colour (its warning colour on the
/// deadly kinds); the material's colour is multiplied into it, and its floats say how the line is drawn: solid, dashed
/// or marked with a pattern, flowing, pulsing, glowing, wider or whiter.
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

    public const string Lit = MaterialProperties.Lit;
    public const string Glow = MaterialProperties.Glow;
    public const string WidthScale = MaterialProperties.WidthScale;
    public const string Whiten = MaterialProperties.Whiten;
    public const string DashLength = MaterialProperties.DashLength;
    public const string GapLength = MaterialProperties.GapLength;
    public const string FlowSpeed = MaterialProperties.FlowSpeed;
    public const string PulseSpeed = MaterialProperties.PulseSpeed;
    public const string PulseDepth = MaterialProperties.PulseDepth;

    public const string Pattern = MaterialProperties.Pattern;
    public const string PatternSpacing = MaterialProperties.PatternSpacing;

    public const int NoPattern = MaterialProperties.NoPattern;
    public const int DotsPattern = MaterialProperties.DotsPattern;
    public const int ChevronsPattern = MaterialProperties.ChevronsPattern;
    public const int JaggedPattern = MaterialProperties.JaggedPattern;
    public const int HatchedPattern = MaterialProperties.HatchedPattern;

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

using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The materials circuits are drawn with, one per kind of line. The line renderer's colours carry the theme's
/// colour; the material's "_Color" is multiplied into it (dimmer and fainter for the inactive and glass kinds), and
/// these floats tell the host how to draw the line:
/// "_Lit" 1 when lights and bloom act on it, 0 for a flat unlit line;
/// "_Glow" how much the line shines above its colour (0 none, 1 full neon);
/// "_WidthScale" the line's width factor; "_Whiten" 0..1 towards white;
/// "_DashLength" and "_GapLength" in world units (no dashes when the dash length is 0);
/// "_FlowSpeed" how fast the dashes travel along the line, in units a second (negative: towards its start);
/// "_PulseSpeed" in pulses a second and "_PulseDepth" 0..1, the brightness pulsing as
/// 1 − depth × (0.5 + 0.5 sin(2π × speed × time)).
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

    /// <summary>What an inactive line's colour is multiplied by: darker, greyer and half see-through.</summary>
    private static readonly Color Dim = new(0.6f, 0.6f, 0.65f, 0.75f);

    /// <summary>Gives the modifier a fresh set of the eight line materials.</summary>
    public static void AssignTo(PostProcessingModifier modifier)
    {
        modifier.lineMaterial = Solid(Line);
        // Runs the other way: its dashes travel back towards the start.
        modifier.reversedLineMaterial = Dashed(ReversedLine, dash: 0.55f, gap: 0.14f, flow: -1.6f);
        // Left and right swap on it: long dashes crawling forward and pulsing, so it reads as a warning.
        modifier.inversionLineMaterial = Dashed(InversionLine, dash: 0.8f, gap: 0.3f, flow: 1.2f);
        modifier.inversionLineMaterial.SetFloat(PulseSpeed, 2f);
        modifier.inversionLineMaterial.SetFloat(PulseDepth, 0.45f);
        // A switch passes through it: thin and broken.
        modifier.weakLineMaterial = Dashed(WeakLine, dash: 0.22f, gap: 0.16f, flow: 0f);
        modifier.weakLineMaterial.SetFloat(WidthScale, 0.85f);
        modifier.weakLineMaterial.Color = Color.White;
        // Deadly but dull: solid, dim, with hardly any glow.
        modifier.inactiveLineMaterial = Solid(InactiveLine);
        modifier.inactiveLineMaterial.SetFloat(Glow, 0.2f);
        modifier.inactiveLineMaterial.Color = Dim;
        // A pale translucent band of glass.
        modifier.glassyLineMaterial = Solid(GlassyLine);
        modifier.glassyLineMaterial.SetFloat(Glow, 0.35f);
        modifier.glassyLineMaterial.SetFloat(WidthScale, 1.8f);
        modifier.glassyLineMaterial.SetFloat(Whiten, 0.6f);
        modifier.glassyLineMaterial.Color = new Color(1f, 1f, 1f, 0.3f);

        modifier.unlitMaterialFallback = Solid(UnlitLine);
        modifier.unlitMaterialFallback.SetFloat(Lit, 0f);
        modifier.unlitMaterialFallback.SetFloat(Glow, 0f);
        modifier.unlitInactiveMaterialFallback = Solid(UnlitInactiveLine);
        modifier.unlitInactiveMaterialFallback.SetFloat(Lit, 0f);
        modifier.unlitInactiveMaterialFallback.SetFloat(Glow, 0f);
        modifier.unlitInactiveMaterialFallback.Color = Dim;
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

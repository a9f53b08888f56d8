using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// The materials circuits are drawn with, one per kind of line, in the renderer's vocabulary
/// (<see cref="MaterialProperties"/>). The line renderer's colours carry the theme's colour; the material's colour is
/// multiplied into it (dimmer and fainter for the inactive and glass kinds), and its floats say how the line is drawn:
/// solid or dashed, flowing, pulsing, glowing, wider or whiter.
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

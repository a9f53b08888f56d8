using Lanelight.Engine;
using Lanelight.Game.Track;

namespace Lanelight.Game.Effects;

/// <summary>Circuit recolouring and the colour maths of the themes.</summary>
public sealed partial class PostProcessingModifier
{
    /// <summary>
    /// Recolours the circuits of the level containers when the colours differ from the last ones applied. When the
    /// constellation colour changed and it controls everything, the default theme's background, inactive colour (and
    /// light, when asked) are derived from it first. Without a level container nothing is recoloured and the last
    /// colours stay, so the next application tries again.
    /// </summary>
    public void updateConstellationsColorIfNeeded(Color color, Color inactiveColor)
    {
        if (lastConstellationColor is { } last)
        {
            bool colorSame = DistanceSquared(last, color) < SameColorDistanceSquared;
            bool inactiveSame = DistanceSquared(lastInactiveConstellationColor, inactiveColor) < SameColorDistanceSquared;
            if (colorSame && inactiveSame) return;
            if (!colorSame && constellationColorControlsEverything)
            {
                defaultProfile.backgroundColor = getBackgroundColor(color);
                defaultProfile.inactiveConstellationColor = getInactiveConstellationColor(inactiveColor);
                if (constellationColorControlsLightAsWell) defaultProfile.lightColor = color;
            }
        }

        var current = GameObject.Find(LevelContainers.CURRENT_LEVEL_NAME) ?? GameObject.Find(LevelContainers.LEVEL_NAME);
        if (current == null) return;
        RecolourContainer(current, color, inactiveColor);
        var next = GameObject.Find(NextLevelName);
        if (next != null) RecolourContainer(next, color, inactiveColor);
        var prev = GameObject.Find(PrevLevelName);
        if (prev != null) RecolourContainer(prev, color, inactiveColor);

        lastInactiveConstellationColor = inactiveColor;
        lastConstellationColor = color;
    }

    private void RecolourContainer(GameObject container, Color color, Color inactiveColor)
    {
        CollectCircuits(container);
        changeCircuitsColor(circuitsBuffer, color, inactiveColor);
    }

    private void CollectCircuits(GameObject container)
    {
        circuitsBuffer.Clear();
        // Parts are switched on child by child as they stream in: the circuits still off get their colour too.
        container.GetComponentsInChildren(circuitsBuffer, includeInactive: true);
    }

    /// <summary>Recolours with the constellation colour on show (the default theme's while it is used).</summary>
    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits)
    {
        var theme = ShownTheme;
        if (theme == null) return;
        changeCircuitsColor(circuits, theme.constellationColor, theme.inactiveConstellationColor);
    }

    /// <summary>Every circuit, its two joints and the collectables on it take <paramref name="color"/>.</summary>
    public void changeCircuitsColor(IReadOnlyList<Circuit> circuits, Color color, Color inactiveColor)
    {
        for (int i = 0; i < circuits.Count; i++)
        {
            var circuit = circuits[i];
            if (circuit.IsDestroyed) continue;
            changeGemsColor(circuit, color);

            string tag = circuit.Tag;
            bool isGlassy = tag == CircuitTags.GlassCircuit;
            bool isInactive = isGlassy || tag == CircuitTags.InactiveCircuit;
            bool isInversion = tag == CircuitTags.InversionCircuit;
            bool isWeak = tag == CircuitTags.WeakCircuit;
            bool isReversed = circuit.EditorData?.isReverseDirection ?? false;

            var line = circuit.lRenderer ?? circuit.GetComponent<LineRenderer>();
            if (line != null) changeColor(line, color, isInactive, isGlassy, isReversed, isInversion, isWeak);

            var t = circuit.Transform;
            if (t.ChildCount < 2) continue;
            for (int j = 0; j < 2; j++)
            {
                var joint = t.GetChild(j).GameObject.GetComponent<LineRenderer>();
                if (joint != null) changeColor(joint, color, false, false, false, false, false);
            }
        }
    }

    public void changeGemsColor(Circuit circuit)
    {
        var theme = ShownTheme;
        if (theme != null) changeGemsColor(circuit, theme.constellationColor);
    }

    /// <summary>The children after the two joints are the collectables placed on the circuit.</summary>
    public void changeGemsColor(Circuit circuit, Color color)
    {
        var t = circuit.Transform;
        for (int i = 2; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var sprite = child.GetComponent<SpriteRenderer>() ?? child.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (sprite != null) sprite.Color = color;
        }
    }

    /// <summary>
    /// Colours the line and picks its material: reversed, inversion and weak lines keep their own material whatever
    /// the switches; the others take the unlit fallbacks when <see cref="useUnlitMaterial"/> is set, else the glassy,
    /// inactive or plain line material.
    /// </summary>
    public void changeColor(LineRenderer lr, Color color, bool isInactive, bool isGlassy, bool isReversed, bool isInversion, bool isWeak)
    {
        lr.StartColor = color;
        lr.EndColor = color;
        if (isReversed) { lr.Material = reversedLineMaterial; return; }
        if (isInversion) { lr.Material = inversionLineMaterial; return; }
        if (isWeak) { lr.Material = weakLineMaterial; return; }

        if (useUnlitMaterial)
            lr.Material = isInactive ? unlitInactiveMaterialFallback : unlitMaterialFallback;
        else if (isInactive && isGlassy)
            lr.Material = glassyLineMaterial;
        else
            lr.Material = isInactive ? inactiveLineMaterial : lineMaterial;
    }

    // ---- colour maths --------------------------------------------------------------------------------------

    /// <summary>The colour mirrored through the middle of its own channel range: (M + m − r, M + m − g, M + m − b), alpha 1.</summary>
    public static Color getComplementaryColor(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float sum = max + min;
        return new Color(sum - c.R, sum - c.G, sum - c.B, 1f);
    }

    /// <summary>The same hue and saturation with value <paramref name="brightness"/> (not clamped), alpha 1.</summary>
    public static Color setBrightness(Color c, float brightness)
    {
        Color.RGBToHSV(c, out float h, out float s, out _);
        return Color.HSVToRGB(h, s, brightness) with { A = 1f };
    }

    /// <summary>The complementary colour (or the colour itself), no channel below 0, at the background brightness.</summary>
    public Color getBackgroundColor(Color c)
    {
        var basis = complementaryForBg ? getComplementaryColor(c) : c;
        basis = new Color(MathF.Max(0f, basis.R), MathF.Max(0f, basis.G), MathF.Max(0f, basis.B), 1f);
        return setBrightness(basis, backgroundBrightness);
    }

    public Color getInactiveConstellationColor(Color c) => complementaryForBg ? c : getComplementaryColor(c);

    private static float DistanceSquared(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }
}

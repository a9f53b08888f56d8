using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>The marks a line of a kind carries, so the kinds of circuit read apart by shape as well as colour.</summary>
public enum LinePattern
{
    /// <summary>One stroke (or its dashes).</summary>
    None,

    /// <summary>A faint thin core with round dots along it: a switch passes through it.</summary>
    Dots,

    /// <summary>A thin core with chevrons along it, pointing the way of travel: left and right swap on it.</summary>
    Chevrons,

    /// <summary>A zigzag instead of the straight line: deadly.</summary>
    Jagged,

    /// <summary>A faint band with hard edges and diagonal hatching across it: deadly glass.</summary>
    Hatched,
}

/// <summary>
/// How a line material changes the line it is on this frame (its tint and opacity are its "_Color", multiplied in
/// like every material's): its width factor, how far its colour goes towards white, its pulsing brightness,
/// 1 − depth × (0.5 + 0.5 sin(2π × speed × time)), and its dashes: <see cref="DashLength"/> drawn, then
/// <see cref="GapLength"/> left out, the pattern shifted <see cref="DashOffset"/> along the line (the flow speed
/// times the time, within one period). A material without these floats (or with a width of 0, which would hide
/// the line) leaves the line as it is: solid, at its width and colour.
/// </summary>
public readonly record struct LineLook(float WidthScale, float Whiten, float Brightness, float DashLength = 0f, float GapLength = 0f,
    float DashOffset = 0f, LinePattern Pattern = LinePattern.None, float PatternSpacing = 0f, float PatternOffset = 0f)
{
    public static readonly LineLook Plain = new(1f, 0f, 1f);

    /// <summary>The line carries marks of its kind (see <see cref="LinePattern"/>) instead of being one stroke.</summary>
    public bool IsPatterned => Pattern != LinePattern.None && PatternSpacing > 0f;

    /// <summary>Both a dash and a gap: the line is drawn in pieces.</summary>
    public bool IsDashed => DashLength > 0f && GapLength > 0f;

    public float Period => DashLength + GapLength;

    public static LineLook From(Material? material, float time)
    {
        if (material == null) return Plain;
        float width = material.GetFloat(MaterialProperties.WidthScale);
        float whiten = Mathf.Clamp01(material.GetFloat(MaterialProperties.Whiten));
        float speed = material.GetFloat(MaterialProperties.PulseSpeed);
        float depth = Mathf.Clamp01(material.GetFloat(MaterialProperties.PulseDepth));
        float brightness = speed == 0f || depth == 0f ? 1f : 1f - depth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * speed * time));
        float dash = material.GetFloat(MaterialProperties.DashLength);
        float gap = material.GetFloat(MaterialProperties.GapLength);
        float offset = 0f;
        if (dash > 0f && gap > 0f)
        {
            float period = dash + gap;
            // Within one period, so a long-running clock does not lose the fraction.
            offset = (float)(((double)material.GetFloat(MaterialProperties.FlowSpeed) * time) % period);
            if (offset < 0f) offset += period;
        }
        else
        {
            dash = 0f;
            gap = 0f;
        }
        var pattern = PatternOf(material.GetFloat(MaterialProperties.Pattern));
        float spacing = material.GetFloat(MaterialProperties.PatternSpacing);
        float patternOffset = 0f;
        if (pattern != LinePattern.None && spacing > 0f)
        {
            patternOffset = (float)(((double)material.GetFloat(MaterialProperties.FlowSpeed) * time) % spacing);
            if (patternOffset < 0f) patternOffset += spacing;
        }
        else
        {
            pattern = LinePattern.None;
            spacing = 0f;
        }
        return new LineLook(width > 0f ? width : 1f, whiten, brightness, dash, gap, offset, pattern, spacing, patternOffset);
    }

    private static LinePattern PatternOf(float value) => (int)MathF.Round(value) switch
    {
        MaterialProperties.DotsPattern => LinePattern.Dots,
        MaterialProperties.ChevronsPattern => LinePattern.Chevrons,
        MaterialProperties.JaggedPattern => LinePattern.Jagged,
        MaterialProperties.HatchedPattern => LinePattern.Hatched,
        _ => LinePattern.None,
    };

    /// <summary>A colour of the line as this look shows it.</summary>
    public Color Apply(Color c)
    {
        var whitened = Color.LerpUnclamped(c, Color.White with { A = c.A }, Whiten);
        return new Color(whitened.R * Brightness, whitened.G * Brightness, whitened.B * Brightness, c.A);
    }

    /// <summary>
    /// The <paramref name="index"/>-th dash of a dashed line <paramref name="length"/> long, as distances from its
    /// start, cut to the line (the first may be cut to nothing: <paramref name="end"/> ≤ <paramref name="start"/>).
    /// False once the dashes are past the end. Dash 0 is the one that starts a period before the offset, so the
    /// line's first stretch is covered whatever the flow did.
    /// </summary>
    public bool TryGetDash(int index, float length, out float start, out float end)
    {
        float from = DashOffset - Period + index * Period;
        start = MathF.Max(0f, from);
        end = MathF.Min(length, from + DashLength);
        return from < length;
    }
}

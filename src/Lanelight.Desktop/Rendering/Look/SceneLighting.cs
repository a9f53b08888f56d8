using System.Numerics;
using Lanelight.Engine;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The lights of one frame. Lit materials (a material whose "_Lit" is 1) are multiplied by the light where they are:
/// the global lights' colours times intensities summed as the ambient term, plus every point light's colour ×
/// intensity × falloff at that spot in the track's plane. A world with no global light has a white ambient, so a
/// scene that sets up no lights at all shows its colours as they are. Unlit materials ignore lights.
/// </summary>
public sealed class SceneLighting
{
    private Light2D[] _points = new Light2D[8];
    private int _pointCount;

    /// <summary>The sum of the global lights (white without any).</summary>
    public Color Ambient { get; private set; } = Color.White;

    /// <summary>The enabled point lights of the last <see cref="Gather"/>.</summary>
    public ReadOnlySpan<Light2D> PointLights => _points.AsSpan(0, _pointCount);

    public void Gather(World world)
    {
        Array.Clear(_points, 0, _pointCount);
        _pointCount = 0;
        float r = 0f, g = 0f, b = 0f;
        bool anyGlobal = false;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Light2D light || !light.IsActiveAndEnabled) continue;
            if (light.Kind == LightKind.Global)
            {
                anyGlobal = true;
                r += light.Color.R * light.Intensity;
                g += light.Color.G * light.Intensity;
                b += light.Color.B * light.Intensity;
                continue;
            }
            if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
            _points[_pointCount++] = light;
        }
        Ambient = anyGlobal ? new Color(r, g, b) : Color.White;
    }

    /// <summary>What a lit material is multiplied by at <paramref name="position"/> (alpha 1; channels may pass 1).</summary>
    public Color LightAt(Vector3 position)
    {
        var ambient = Ambient;
        float r = ambient.R, g = ambient.G, b = ambient.B;
        for (int i = 0; i < _pointCount; i++)
        {
            var light = _points[i];
            var at = light.Transform.Position;
            float distance = Vector2.Distance(new Vector2(position.X, position.Y), new Vector2(at.X, at.Y));
            float share = light.Intensity * light.Attenuation(distance);
            if (share <= 0f) continue;
            r += light.Color.R * share;
            g += light.Color.G * share;
            b += light.Color.B * share;
        }
        return new Color(r, g, b);
    }

    /// <summary>Whether lights act on what the material is on.</summary>
    public static bool IsLit(Material? material) => material != null && material.GetFloat(MaterialProperties.Lit) >= 0.5f;

    /// <summary>A colour lit by <paramref name="light"/>: its red, green and blue multiplied, clamped to 1; alpha kept.</summary>
    public static Color Apply(Color color, Color light) =>
        new(MathF.Min(1f, color.R * light.R), MathF.Min(1f, color.G * light.G), MathF.Min(1f, color.B * light.B), color.A);
}

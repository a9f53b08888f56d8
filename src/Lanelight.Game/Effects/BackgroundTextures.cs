using Lanelight.Engine;

namespace Lanelight.Game.Effects;

/// <summary>
/// Value noise that repeats every <c>period</c> lattice cells, so textures built from it tile without seams. Pure
/// arithmetic on integers: the same seed gives the same pixels on every machine.
/// </summary>
internal static class TileableNoise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed ^ 0x9E3779B9u;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h *= 0x27D4EB2Fu;
        h ^= h >> 15;
        h *= 0x165667B1u;
        h ^= h >> 13;
        return h;
    }

    public static float Unit(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>
    /// Smooth noise in 0..1 at (u, v) in 0..1 of the tile, with <paramref name="cellsX"/> × <paramref name="cellsY"/>
    /// cells across it.
    /// </summary>
    public static float Value(float u, float v, int cellsX, int cellsY, uint seed)
    {
        float x = u * cellsX, y = v * cellsY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Wrap(x0, cellsX), xb = Wrap(x0 + 1, cellsX);
        int ya = Wrap(y0, cellsY), yb = Wrap(y0 + 1, cellsY);
        float top = Mathf.Lerp(Unit(xa, ya, seed), Unit(xb, ya, seed), fx);
        float bottom = Mathf.Lerp(Unit(xa, yb, seed), Unit(xb, yb, seed), fx);
        return Mathf.Lerp(top, bottom, fy);
    }

    /// <summary>Octaves of <see cref="Value"/>, each with twice the cells and half the weight; 0..1.</summary>
    public static float Fractal(float u, float v, int cellsX, int cellsY, int octaves, uint seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, cellsX << o, cellsY << o, seed + (uint)o * 7919u) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }
}

/// <summary>
/// Stars on a transparent background: many faint points, some brighter ones with a soft halo, slightly blue or warm.
/// Stars near an edge are drawn wrapped around to the other side, so the texture tiles without seams.
/// </summary>
public sealed class StarFieldTexture : ProceduralTexture
{
    private readonly uint _seed;
    private readonly int _stars;

    public StarFieldTexture(string name, int width, int height, int stars, uint seed) : base(name, width, height)
    {
        _stars = stars;
        _seed = seed;
    }

    public override bool Tileable => true;

    public override void Fill(Span<byte> rgba)
    {
        var light = new float[Width * Height * 4];
        for (int i = 0; i < _stars; i++)
        {
            float x = TileableNoise.Unit(i, 0, _seed) * Width;
            float y = TileableNoise.Unit(i, 1, _seed) * Height;
            float size = TileableNoise.Unit(i, 2, _seed);
            float tint = TileableNoise.Unit(i, 3, _seed);
            // Most stars are faint specks; one in twelve is a bright one with a halo.
            bool bright = size > 0.92f;
            float radius = bright ? 1.6f + (size - 0.92f) * 20f : 0.55f + size * 0.6f;
            float strength = bright ? 1f : 0.25f + size * 0.6f;
            var color = tint < 0.3f ? new Color(1f, 0.86f, 0.7f) : tint < 0.75f ? new Color(0.85f, 0.92f, 1f) : new Color(0.7f, 0.82f, 1f);
            Splat(light, x, y, radius, strength, color);
        }
        ToBytes(light, rgba);
    }

    internal void Splat(float[] light, float cx, float cy, float radius, float strength, Color color)
    {
        int reach = (int)MathF.Ceiling(radius * 2.5f);
        int px = (int)MathF.Floor(cx), py = (int)MathF.Floor(cy);
        for (int dy = -reach; dy <= reach; dy++)
        for (int dx = -reach; dx <= reach; dx++)
        {
            float ox = px + dx + 0.5f - cx, oy = py + dy + 0.5f - cy;
            float d2 = (ox * ox + oy * oy) / (radius * radius);
            float a = strength * MathF.Exp(-d2 * 1.6f);
            if (a < 0.004f) continue;
            int x = ((px + dx) % Width + Width) % Width;
            int y = ((py + dy) % Height + Height) % Height;
            int i = (y * Width + x) * 4;
            light[i] += color.R * a;
            light[i + 1] += color.G * a;
            light[i + 2] += color.B * a;
            light[i + 3] += a;
        }
    }

    private static void ToBytes(float[] light, Span<byte> rgba)
    {
        for (int i = 0; i < light.Length; i += 4)
        {
            float a = MathF.Min(1f, light[i + 3]);
            // Colour is stored straight: divide out the coverage so overlapping stars stay white, not grey.
            float k = light[i + 3] > 1e-6f ? 1f / light[i + 3] : 0f;
            rgba[i] = ToByte(light[i] * k);
            rgba[i + 1] = ToByte(light[i + 1] * k);
            rgba[i + 2] = ToByte(light[i + 2] * k);
            rgba[i + 3] = ToByte(a);
        }
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Soft clouds of gas on a transparent background, light grey with a faint shift of hue so a tint colours them;
/// built from tileable noise, so the texture tiles without seams.
/// </summary>
public sealed class NebulaTexture : ProceduralTexture
{
    private readonly uint _seed;
    private readonly int _cells;
    private readonly float _coverage;
    private readonly float _opacity;

    /// <param name="cells">Noise cells across the texture (more: smaller clouds).</param>
    /// <param name="coverage">0..1, how much of the texture the clouds fill.</param>
    /// <param name="opacity">The clouds' densest alpha.</param>
    public NebulaTexture(string name, int width, int height, int cells, float coverage, float opacity, uint seed) : base(name, width, height)
    {
        _cells = cells;
        _coverage = coverage;
        _opacity = opacity;
        _seed = seed;
    }

    public override bool Tileable => true;

    public override void Fill(Span<byte> rgba)
    {
        // Square cells whatever the texture's shape; the lookup is warped by more noise so clouds curl instead of
        // lining up with the lattice. Warping with noise of the same tile keeps the result tileable.
        int cellsX = _cells;
        int cellsY = Math.Max(1, (int)MathF.Round(_cells * (float)Height / Width));
        float low = 1f - _coverage;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height;
            float wu = u + 0.18f * (TileableNoise.Fractal(u, v, cellsX, cellsY, 3, _seed + 31u) - 0.5f);
            float wv = v + 0.18f * (TileableNoise.Fractal(u, v, cellsX, cellsY, 3, _seed + 57u) - 0.5f) * Width / Height;
            float density = TileableNoise.Fractal(Fract(wu), Fract(wv), cellsX, cellsY, 5, _seed);
            float hue = TileableNoise.Fractal(u, v, cellsX, cellsY, 2, _seed + 101u);
            float alpha = _opacity * Smooth(low * 0.5f + 0.25f, 0.8f, density);
            int i = (y * Width + x) * 4;
            rgba[i] = StarFieldTexture.ToByte(0.75f + 0.25f * hue);
            rgba[i + 1] = StarFieldTexture.ToByte(0.85f);
            rgba[i + 2] = StarFieldTexture.ToByte(1f - 0.25f * hue);
            rgba[i + 3] = StarFieldTexture.ToByte(alpha);
        }
    }

    private static float Fract(float x) => x - MathF.Floor(x);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Mathf.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }
}

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// The picture particles are drawn with: a round dot, bright in the middle and fading smoothly to nothing at its
/// rim, stored premultiplied (white times coverage) so it can be added onto the picture tinted by each particle.
/// </summary>
public static class SoftDot
{
    public const int Size = 64;

    /// <summary>Coverage at <paramref name="radius"/> (0 centre, 1 rim): a bright core with a soft halo, 0 from the rim out.</summary>
    public static float Coverage(float radius)
    {
        if (!(radius < 1f)) return 0f;
        float r = MathF.Max(0f, radius);
        float halo = (1f - r * r) * (1f - r * r);
        float core = MathF.Max(0f, 1f - r * 2.5f);
        return MathF.Min(1f, halo * 0.75f + core * core * 0.25f);
    }

    /// <summary>The pixels, RGBA rows from the top, premultiplied.</summary>
    public static byte[] Pixels()
    {
        var pixels = new byte[Size * Size * 4];
        float half = Size * 0.5f;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            byte v = (byte)(Coverage(MathF.Sqrt(dx * dx + dy * dy)) * 255f + 0.5f);
            int i = (y * Size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = v;
        }
        return pixels;
    }
}

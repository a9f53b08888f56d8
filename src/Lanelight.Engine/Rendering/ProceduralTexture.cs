namespace Lanelight.Engine;

/// <summary>
/// A texture made in code rather than read from a file. Sprites and quads name it like a file
/// ("procedural:stars"); the host finds it with <see cref="ProceduralTextures.TryGet"/>, asks it once for its
/// pixels and keeps the texture. <see cref="Fill"/> must give the same pixels every time it is called.
/// </summary>
public abstract class ProceduralTexture
{
    protected ProceduralTexture(string name, int width, int height)
    {
        if (!name.StartsWith(ProceduralTextures.Prefix, StringComparison.Ordinal))
            throw new ArgumentException($"A procedural texture's name starts with \"{ProceduralTextures.Prefix}\", not '{name}'.", nameof(name));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether copies placed edge to edge join without a visible seam.</summary>
    public virtual bool Tileable => false;

    /// <summary>
    /// Writes the pixels: <see cref="Width"/> × <see cref="Height"/> × 4 bytes, red, green, blue, alpha (straight,
    /// not premultiplied), rows from the top.
    /// </summary>
    public abstract void Fill(Span<byte> rgba);

    /// <summary>The pixels in a new array.</summary>
    public byte[] Generate()
    {
        var pixels = new byte[Width * Height * 4];
        Fill(pixels);
        return pixels;
    }
}

/// <summary>The process-wide list of procedural textures by name.</summary>
public static class ProceduralTextures
{
    public const string Prefix = "procedural:";

    private static readonly Dictionary<string, ProceduralTexture> Textures = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the texture under its name.</summary>
    public static void Register(ProceduralTexture texture)
    {
        lock (Textures) Textures[texture.Name] = texture;
    }

    public static bool TryGet(string? name, out ProceduralTexture texture)
    {
        texture = null!;
        if (name == null || !name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        lock (Textures) return Textures.TryGetValue(name, out texture!);
    }

    public static bool IsProcedural(string? name) => name != null && name.StartsWith(Prefix, StringComparison.Ordinal);
}

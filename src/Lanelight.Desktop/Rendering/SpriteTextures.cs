using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Pictures for sprites and quads that are not drawn in code: a registered <see cref="ProceduralTexture"/>
/// ("procedural:NAME") or content/sprites/NAME.png, loaded on first use and kept, with mipmaps. A name with no
/// readable picture is reported once and then drawn as a square. Pictures are clamped at their borders, or repeated
/// for tiled quads.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly string _folder;
    private readonly TextureWrap _wrap;
    private readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);

    public SpriteTextures(string folder, TextureWrap wrap = TextureWrap.Clamp)
    {
        _folder = folder;
        _wrap = wrap;
    }

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!_loaded.TryGetValue(name, out var cached))
        {
            cached = ProceduralTextures.IsProcedural(name) ? Generate(name) : Load(name);
            if (cached is Texture2D loaded) Prepare(ref loaded, _wrap);
            _loaded[name] = cached;
        }
        texture = cached.GetValueOrDefault();
        return cached.HasValue;
    }

    private Texture2D? Load(string name)
    {
        string path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            Log.Warning($"Sprite \"{name}\" not found: {path}; drawing a square instead.");
            return null;
        }
        Texture2D texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Warning($"Sprite \"{name}\" could not be read: {path}; drawing a square instead.");
            return null;
        }
        return texture;
    }

    private static unsafe Texture2D? Generate(string name)
    {
        if (!ProceduralTextures.TryGet(name, out var procedural))
        {
            Log.Warning($"Sprite \"{name}\" is not a registered procedural texture; drawing a square instead.");
            return null;
        }
        byte[] pixels;
        try { pixels = procedural.Generate(); }
        catch (Exception e)
        {
            Log.Error($"Procedural texture \"{name}\" failed to make its pixels ({e.GetType().Name}: {e.Message}); drawing a square instead.");
            return null;
        }
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = procedural.Width,
                Height = procedural.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0) return texture;
        }
        Log.Warning($"Procedural texture \"{name}\" could not be uploaded; drawing a square instead.");
        return null;
    }

    private static void Prepare(ref Texture2D texture, TextureWrap wrap)
    {
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Clamped, filtering at the picture's border does not pick up the opposite border.
        Raylib.SetTextureWrap(texture, wrap);
    }

    public void Dispose()
    {
        foreach (var texture in _loaded.Values)
            if (texture.HasValue) Raylib.UnloadTexture(texture.Value);
        _loaded.Clear();
    }
}

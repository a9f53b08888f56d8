using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Pictures for sprites that are not drawn in code: content/sprites/NAME.png, loaded on first use and kept. A name
/// with no readable picture is reported once and then drawn as a square.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);

    public SpriteTextures(string folder) => _folder = folder;

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!_loaded.TryGetValue(name, out var cached))
        {
            cached = Load(name);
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
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Filtering at the picture's border must not pick up the opposite border.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _loaded.Values)
            if (texture.HasValue) Raylib.UnloadTexture(texture.Value);
        _loaded.Clear();
    }
}

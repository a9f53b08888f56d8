namespace Lanelight.Engine;

/// <summary>A set of root objects loaded and unloaded together. Its name is its file name without extension.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name, string? path = null)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string? Path { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Its objects are still being made over several frames: they are not found by name until it is done.</summary>
    public bool IsBeingBuilt { get; internal set; }

    /// <summary>Its objects are being destroyed over several frames: they are no longer found by name.</summary>
    public bool IsBeingUnloaded { get; internal set; }

    /// <summary>The frame its unload was asked in: its objects start going the frame after.</summary>
    internal int UnloadAskedInFrame { get; set; }

    /// <summary>What is left of it goes in this frame: all of it is offered to the keepers at once.</summary>
    internal bool UnloadFinishesThisFrame { get; set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Anything the loader wants to keep beside the scene (for example the parsed file).</summary>
    public object? UserData { get; set; }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"Scene '{Name}'";
}

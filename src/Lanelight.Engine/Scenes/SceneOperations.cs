namespace Lanelight.Engine;

/// <summary>
/// An additive scene load in flight. The file is read off the main thread; the scene and its objects are made on
/// the main thread, and then <see cref="IsDone"/> turns true. Routines can wait on it.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string sceneName, string? path)
    {
        SceneName = sceneName;
        Path = path;
    }

    public string SceneName { get; }

    /// <summary>The scene's file, or null when the name is not in the build list.</summary>
    public string? Path { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once done; null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>The background read of the file; null when there is nothing to read.</summary>
    internal Task<TiledMap>? ReadTask { get; set; }

    internal bool IsReadFinished => ReadTask == null || ReadTask.IsCompleted;

    /// <summary>
    /// Waits for this load's file to be read, at most <paramref name="timeout"/>; false when it is still being read.
    /// For a test that holds other reads back; a host's step waits for every read in flight.
    /// </summary>
    public bool WaitForRead(TimeSpan timeout) =>
        ReadTask is not { } read || read.IsCompleted || ((IAsyncResult)read).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>The frame the load was asked for in (between frames: the frame before).</summary>
    internal int RequestedFrame { get; init; }

    /// <summary>A frame already waited the longest it may for this read; later frames do not wait again.</summary>
    internal bool ReadOverdue { get; set; }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    public override string ToString() => $"load of '{SceneName}'" + (IsDone ? Error == null ? " (done)" : $" (failed: {Error})" : "");
}

/// <summary>A scene unload: the scene's objects are destroyed a share a frame, from the end of the frame it was asked in.</summary>
public sealed class SceneUnloadOperation : IYieldInstruction
{
    internal SceneUnloadOperation(string sceneName, Scene? scene, string? error)
    {
        SceneName = sceneName;
        Scene = scene;
        Error = error;
    }

    public string SceneName { get; }
    public Scene? Scene { get; }

    /// <summary>Why nothing was unloaded, or null.</summary>
    public string? Error { get; }

    public bool IsDone => Scene == null || !Scene.IsLoaded;
    public bool KeepWaiting => !IsDone;
}

using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>A throw-away content folder with a scene list and level files, and a log capture, for one test.</summary>
internal sealed class SceneTestContent : IDisposable
{
    public SceneTestContent()
    {
        Folder = Directory.CreateTempSubdirectory("lanelight-scenes-").FullName;
        Log.AddSink(LogCapture);
    }

    public string Folder { get; }
    public CapturingLogSink LogCapture { get; } = new();
    public string SceneList => Path.Combine(Folder, "scenes.json");

    public static string SamplePart => File.ReadAllText(TiledMapReaderTests.FixturePath("part_sample.tmj"));

    /// <summary>A readable map with only a "Level" layer holding the given objects.</summary>
    public static string LevelWith(string objects) =>
        $$"""{"type":"map","layers":[{"type":"objectgroup","name":"Level","objects":[{{objects}}]}]}""";

    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes the scene list naming the given files.</summary>
    public string WriteList(params string[] files) =>
        Write("scenes.json", "{\"scenes\": [" + string.Join(", ", files.Select(f => $"\"{f}\"")) + "]}");

    public void Dispose()
    {
        Log.RemoveSink(LogCapture);
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}

/// <summary>A file reader whose reads of chosen scenes wait until the test lets them go.</summary>
internal sealed class GatedReader
{
    private readonly Dictionary<string, ManualResetEventSlim> _gates = [];

    public ManualResetEventSlim Gate(string sceneName)
    {
        var gate = new ManualResetEventSlim(false);
        _gates[sceneName] = gate;
        return gate;
    }

    public TiledMap Read(string path)
    {
        if (_gates.TryGetValue(Path.GetFileNameWithoutExtension(path), out var gate) && !gate.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the test never released the read");
        return TiledMapReader.Read(path);
    }
}

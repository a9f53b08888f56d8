using BenchmarkDotNet.Attributes;
using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Benchmarks;

/// <summary>
/// A save of the wallet as the background save does it: the record encoded to its MS-NRBF bytes, and those bytes
/// written to the save file in a folder of its own (replacing the file whole).
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lanelight-bench-save-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        Platform.SetDataFolder(_folder);
        GlobalGameData.Init(_folder);
        GlobalGameData.IncrementCoinsAndGems(1234, 56);
        if (!Storage.Save(Storage.GameDataFileName, GlobalGameData.Instance))
            throw new InvalidOperationException("The save file could not be written (see the log).");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Platform.SetDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "Save: encode the wallet")]
    public byte[] Encode() => SaveFileFormat.Encode(GlobalGameData.Instance.ToValues());

    [Benchmark(Description = "Save: encode and write the save file")]
    public bool Save() => Storage.Save(Storage.GameDataFileName, GlobalGameData.Instance);
}

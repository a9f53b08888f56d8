using Lanelight.Engine;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Persistence;

/// <summary>
/// A fresh data folder for one test, with the log captured. On dispose it waits for background saves,
/// puts the disk back to normal and removes the folder.
/// </summary>
internal sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = Directory.CreateTempSubdirectory("lanelight-save-").FullName;
        // A save an earlier test asked for is written (or fails) before this test listens to the log.
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Log.AddSink(Captured);
        Storage.Init(Path);
    }

    public string Path { get; }

    public CapturingLogSink Captured { get; } = new();

    public string GameDataPath => Path + "/" + Storage.GameDataFileName;

    public string UnreadablePath => GameDataPath + ".unreadable";

    public string TemporaryPath => GameDataPath + ".tmp";

    public byte[] GameDataBytes() => File.ReadAllBytes(GameDataPath);

    public void WriteGameData(byte[] bytes) => File.WriteAllBytes(GameDataPath, bytes);

    public IEnumerable<string> LinesStartingWith(string prefix) =>
        Captured.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message);

    public void Dispose()
    {
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        SaveFileStore.OpenTemporaryFile = SaveFileStore.DefaultOpenTemporaryFile;
        Log.RemoveSink(Captured);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

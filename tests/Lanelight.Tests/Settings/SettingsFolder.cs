using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Tests.Settings;

/// <summary>A fresh data folder with the log captured, and the settings file's paths in it.</summary>
internal sealed class SettingsFolder : IDisposable
{
    public SettingsFolder()
    {
        Path = Directory.CreateTempSubdirectory("lanelight-settings-").FullName;
        Log.AddSink(Captured);
    }

    public string Path { get; }
    public CapturingLogSink Captured { get; } = new();
    public string SettingsPath => System.IO.Path.Combine(Path, PreferencesFile.FileName);
    public string UnreadablePath => SettingsPath + PreferencesFile.UnreadableSuffix;

    public void Write(string text) => File.WriteAllText(SettingsPath, text);

    public string Read() => File.ReadAllText(SettingsPath);

    public IEnumerable<string> Warnings() =>
        Captured.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Dispose()
    {
        Log.RemoveSink(Captured);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

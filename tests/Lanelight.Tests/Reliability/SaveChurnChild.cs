using System.Diagnostics;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Reliability;

/// <summary>
/// The save-churn program running as a child process: it saves a changing wallet in a loop until killed, noting
/// every request in a log before making it. Built with the tests and found in its own output folder.
/// </summary>
internal sealed class SaveChurnChild : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly TaskCompletionSource<string> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private SaveChurnChild(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data, ready: true);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data, ready: false);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The program's assembly: the same configuration and framework as the tests, beside their project.</summary>
    public static string AssemblyPath { get; } = Locate();

    /// <summary>Every line the child wrote so far, standard output and error together.</summary>
    public IReadOnlyList<string> Output
    {
        get { lock (_output) return _output.ToArray(); }
    }

    public static SaveChurnChild Start(string dataFolder, string requestLog, int seed)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { AssemblyPath, dataFolder, requestLog, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return new SaveChurnChild(new Process { StartInfo = start });
    }

    /// <summary>Waits until the child has written its first save; returns the wallet it loaded.</summary>
    public GameDataValues WaitUntilReady(TimeSpan timeout)
    {
        var ready = _ready.Task;
        if (!ready.Wait(timeout)) throw new TimeoutException($"the save-churn child was not ready within {timeout}:\n{string.Join("\n", Output)}");
        var f = ready.Result.Split(' ');
        return new GameDataValues(int.Parse(f[1]), int.Parse(f[2]), int.Parse(f[3]), int.Parse(f[4]), int.Parse(f[5]), f[6] == "1");
    }

    /// <summary>SIGKILL: no exit handler, no finally block, no flush runs in the child.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private void OnLine(string? line, bool ready)
    {
        if (line == null) // the stream closed: a child that ends before it is ready has failed
        {
            _ready.TrySetException(new InvalidOperationException("the save-churn child ended before it was ready:\n" + string.Join("\n", Output)));
            return;
        }
        lock (_output) _output.Add(line);
        if (ready && line.StartsWith("ready ", StringComparison.Ordinal)) _ready.TrySetResult(line);
    }

    private static string Locate()
    {
        var output = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        string framework = output.Name, configuration = output.Parent!.Name;
        for (var dir = output; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Lanelight.SaveChurn", "bin", configuration, framework, "Lanelight.SaveChurn.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Lanelight.SaveChurn.dll ({configuration}, {framework}) was not found beside the test project; build the solution first");
    }
}

/// <summary>What a save-churn child noted: the wallets it asked to save, and the coins of each save it saw written.</summary>
internal sealed record RequestLog(List<GameDataValues> Requested, List<int> WrittenCoins)
{
    /// <summary>Reads the complete lines; a line cut short by the kill was never followed by its request.</summary>
    public static RequestLog Read(string path)
    {
        string text = File.ReadAllText(path);
        int end = text.LastIndexOf('\n');
        var log = new RequestLog([], []);
        if (end < 0) return log;
        foreach (var line in text[..end].Split('\n'))
        {
            var f = line.Split(' ');
            if (f is ["requested", var v, var c, var g, var b, var s, var t, "end"])
                log.Requested.Add(new GameDataValues(int.Parse(v), int.Parse(c), int.Parse(g), int.Parse(b), int.Parse(s), t == "1"));
            else if (f is ["written", var coins, "end"])
                log.WrittenCoins.Add(int.Parse(coins));
            else
                throw new InvalidDataException($"{path}: a complete line that is not a note: \"{line}\"");
        }
        return log;
    }
}

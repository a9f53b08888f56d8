using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Opens raylib's window while watching its log. When its window library cannot start (the display refuses the
/// connection, or is gone between the display probe and raylib's own connection: a busy virtual display does
/// that), raylib logs it and then carries on into its first graphics call, which crashes the process. The watch
/// sees the line first and ends the process there, with exit status 1 and the reason, every time.
/// </summary>
internal static unsafe class WindowStartupWatch
{
    /// <summary>Ends the process with the reason; tests put a recorder in its place.</summary>
    internal static Action<string> Fail { get; set; } = DefaultFail;

    private static string? _lastError;

    /// <summary>raylib's InitWindow, ended by <see cref="Fail"/> when the platform under it fails to start.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        _lastError = null;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Back to raylib's own printing for the rest of the run.
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        }
    }

    /// <summary>
    /// What a raylib log line says about the start-up: the reason it cannot go on, or null. Remembers the window
    /// library's own error, which comes first and says more ("X11: Failed to open display :99").
    /// </summary>
    internal static string? FailureIn(string message)
    {
        const string glfwError = "GLFW: Error: ";
        if (message.StartsWith(glfwError, StringComparison.Ordinal))
        {
            int description = message.IndexOf("Description: ", StringComparison.Ordinal);
            _lastError = description >= 0 ? message[(description + "Description: ".Length)..] : message[glfwError.Length..];
            return null;
        }
        bool failed = message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
                      || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal)
                      || message.StartsWith("SYSTEM: Failed to initialize", StringComparison.Ordinal);
        if (!failed) return null;
        return _lastError == null ? message : $"{_lastError}; {message}";
    }

    /// <summary>Forgets the error remembered from earlier lines.</summary>
    internal static void Reset() => _lastError = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var logLevel = (TraceLogLevel)level;
            if (logLevel >= TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (logLevel >= TraceLogLevel.Warning) Log.Warning("raylib: " + message);
            if (FailureIn(message) is { } reason) Fail(reason);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code; a line lost is better than a crash.
            Console.Error.WriteLine($"[warning] raylib log line lost: {e.Message}");
        }
    }

    private static void DefaultFail(string reason)
    {
        Log.Error($"Cannot open a window ({reason}); --headless runs the game without one.");
        Console.Out.Flush();
        Console.Error.Flush();
        // raylib would go on into graphics calls with no graphics to call: end here, cleanly.
        Environment.Exit(1);
    }
}

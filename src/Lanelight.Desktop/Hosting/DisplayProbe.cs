using System.Runtime.InteropServices;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: its window library crashes the process instead
/// of failing when there is no display to connect to.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Whether a window can be opened, keeping the probe's connection to the display open until disposed (null
    /// where there is none). Hold it while the window opens: an X server whose last client leaves resets itself, and
    /// a connection made during the reset — raylib's own, a moment later — is refused.
    /// </summary>
    public static bool TryConnect(out IDisposable? connection, out string reason)
    {
        connection = null;
        if (!RaylibLoads(out reason)) return false;
        if (!OperatingSystem.IsLinux()) return true;

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot connect to the X display \"{name}\"";
                return false;
            }
            connection = new Connection(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>Whether raylib's native library loads from where the window's calls will look for it (beside the game first).</summary>
    private static bool RaylibLoads(out string reason)
    {
        reason = "";
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out IntPtr raylib))
        {
            NativeLibrary.Free(raylib);
            return true;
        }
        string file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        reason = $"raylib's native library, {file}, is neither beside the game nor installed on the system";
        return false;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

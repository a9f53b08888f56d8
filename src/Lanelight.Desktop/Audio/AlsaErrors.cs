using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanelight.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound library quiet while the audio device is looked for: on a machine without sound it writes a
/// screenful of errors to the terminal on its own. The game says it once, in its log, instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    // The library's handler takes a format and more arguments after it; they are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    /// <summary>Runs <paramref name="action"/> with the library's errors silenced, where there is such a library.</summary>
    public static void Quietly(Action action)
    {
        bool silenced = Set((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            if (silenced) Set(IntPtr.Zero);
        }
    }

    private static bool Set(IntPtr handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}

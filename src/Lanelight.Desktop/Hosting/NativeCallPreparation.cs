using System.Reflection;
using System.Runtime.InteropServices;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Hosting;

/// <summary>
/// Makes the marshalling stubs of raylib's native calls ahead. The runtime makes a call's stub at its first call, on
/// the calling thread; a call the window first makes deep into a run (the screenshot's, one a menu first needs) would
/// be compiled in the middle of that frame. Once the window is open the library is loaded, and binding every call
/// on a thread of its own costs the main thread nothing.
/// </summary>
internal static class NativeCallPreparation
{
    private static readonly Type[] NativeTypes = [typeof(Raylib), typeof(Rlgl)];

    /// <summary>Binds every native call of raylib in the background; the task ends when all are bound.</summary>
    public static Task PrepareInBackground() => Task.Factory.StartNew(() =>
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int bound = 0;
        foreach (var type in NativeTypes)
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 && TryBind(method)) bound++;
        Log.Info($"Native calls bound ahead: {bound} in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds:0.00} s");
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>False for a call the library lacks: it fails at its first call as it would have.</summary>
    private static bool TryBind(MethodInfo method)
    {
        try
        {
            Marshal.Prelink(method);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException or TypeLoadException)
        {
            return false;
        }
    }
}

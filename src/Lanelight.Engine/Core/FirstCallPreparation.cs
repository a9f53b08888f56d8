using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lanelight.Engine;

/// <summary>
/// Compiles methods before their first call. The runtime compiles a method the first time it runs; code that first
/// runs deep into play (the first level part unloaded, a minute in) would otherwise be compiled in the middle of
/// that frame, a millisecond or more for a handful of methods.
/// </summary>
public static class FirstCallPreparation
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static int _unloadPathPrepared;

    /// <summary>Every method and constructor <paramref name="type"/> itself declares, generic ones aside.</summary>
    public static void PrepareAll(Type type)
    {
        foreach (var method in type.GetMethods(Declared)) Prepare(method);
        foreach (var constructor in type.GetConstructors(Declared))
            if (!constructor.IsStatic) Prepare(constructor);
    }

    /// <summary>The methods of this name <paramref name="type"/> itself declares (every overload).</summary>
    public static void Prepare(Type type, string name)
    {
        foreach (var method in type.GetMethods(Declared))
            if (method.Name == name) Prepare(method);
    }

    /// <summary>One method (nothing for null, abstract or generic ones).</summary>
    public static void Prepare(MethodBase? method)
    {
        if (method == null || method.IsAbstract || method.ContainsGenericParameters || method.DeclaringType!.ContainsGenericParameters) return;
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>The unloading of a scene, which a game does long after its first frames; once per process.</summary>
    internal static void PrepareSceneUnloading()
    {
        if (Interlocked.Exchange(ref _unloadPathPrepared, 1) != 0) return;
        Prepare(typeof(SceneManager), nameof(SceneManager.UnloadSceneAsync));
        Prepare(typeof(World), nameof(World.UnloadScene));
        Prepare(typeof(World), "UnloadNow");
        PrepareAll(typeof(SceneUnloadOperation));
        PrepareAll(typeof(Scene));
    }
}

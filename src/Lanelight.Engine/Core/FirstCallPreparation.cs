using System.Numerics;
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
        CompileNow(method);
    }

    /// <summary>
    /// The runtime hands out a method's entry point only when something first asks for it, and until then
    /// <see cref="RuntimeHelpers.PrepareMethod(RuntimeMethodHandle)"/> silently skips a virtual method (an interface's
    /// method, say, that nothing has called yet): it would be compiled at its first call after all. Asking for the
    /// entry point first makes the preparation compile it.
    /// </summary>
    private static void CompileNow(MethodBase method)
    {
        method.MethodHandle.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>
    /// Every method and constructor of every type the assemblies declare, nested types too, generic ones aside, on a
    /// thread of its own: the main thread goes on, and whatever it first calls after the work is done is ready. Once
    /// per assembly and process; the task ends when all are compiled and their statics made (see
    /// <see cref="PrepareTypes"/>). A method the runtime cannot compile alone is left to its first call.
    /// </summary>
    public static Task PrepareInBackground(params Assembly[] assemblies)
    {
        var todo = new List<Assembly>();
        lock (PreparedAssemblies)
        {
            foreach (var assembly in assemblies)
                if (PreparedAssemblies.Add(assembly)) todo.Add(assembly);
        }
        if (todo.Count == 0) return Task.CompletedTask;
        return Task.Factory.StartNew(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            int methods = PrepareAssemblies(todo);
            if (todo.Contains(typeof(FirstCallPreparation).Assembly))
            {
                methods += PrepareNumberTypes();
                ExerciseGeometry();
                ExerciseRotations();
                ExercisePhysics();
                ExerciseNamedCalls();
            }
            Log.Info($"Code compiled ahead: {methods} methods in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds:0.00} s");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static readonly HashSet<Assembly> PreparedAssemblies = [];

    /// <summary>
    /// The framework types an object is made of behind the abstract type the code names (the queue inside a
    /// channel, say, whose growth is compiled when a burst first overfills it), found through its fields to
    /// <paramref name="depth"/> levels and compiled whole on a thread of their own; once per type and process.
    /// </summary>
    public static Task PrepareMadeOfInBackground(object root, int depth = 2)
    {
        var types = new List<Type>();
        var seenObjects = new HashSet<object>(ReferenceEqualityComparer.Instance);
        CollectMadeOf(root, depth, types, seenObjects);
        lock (PreparedMadeOf) types.RemoveAll(t => !PreparedMadeOf.Add(t));
        if (types.Count == 0) return Task.CompletedTask;
        return Task.Factory.StartNew(() =>
        {
            foreach (var type in types) PrepareAll(type);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static readonly HashSet<Type> PreparedMadeOf = [];

    private static void CollectMadeOf(object value, int depth, List<Type> types, HashSet<object> seen)
    {
        var type = value.GetType();
        if (type.IsArray || type.IsPrimitive || type == typeof(string) || !seen.Add(value)) return;
        // Its base types too: the members the code calls are often declared there (a channel's writer).
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (!types.Contains(t)) types.Add(t);
        if (depth == 0) return;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType && field.GetValue(value) is { } held) CollectMadeOf(held, depth - 1, types, seen);
    }

    /// <summary>
    /// Threads the compiling is shared among. One thread took seconds for the game's twenty thousand methods, and
    /// a headless run, which waits for them before it measures, spent most of its time waiting.
    /// </summary>
    private static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>
    /// Compiles what <see cref="PrepareInBackground"/> does for one assembly, from the calling thread; returns the
    /// methods compiled. Besides the assembly's own types, the closed generic types they build on (their base types,
    /// fields, parameters, results and locals: a list of points, a tween of positions) and the closed generic methods
    /// they call (an array of vertices resized) are compiled too, since no assembly carries their code ready.
    /// </summary>
    public static int PrepareAssembly(Assembly assembly) => PrepareAssemblies([assembly]);

    private static int PrepareAssemblies(IReadOnlyList<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
                if (type != null && !type.IsInterface && !type.ContainsGenericParameters) types.Add(type);
        return PrepareTypes(types);
    }

    /// <summary>
    /// What <see cref="PrepareAssembly"/> does, for the given types only: their code and that of the generic types
    /// and calls they use, their static initialisation, and the default comparers of what their collections hold.
    /// </summary>
    internal static int PrepareTypes(IReadOnlyList<Type> types)
    {
        // The assemblies' own types first, each worker taking the next; each notes the generic types and calls it met.
        int workers = Workers;
        var generics = new HashSet<Type>[workers];
        var genericCalls = new HashSet<MethodInfo>[workers];
        int prepared = 0;
        int next = -1;
        OnWorkers(workers, w =>
        {
            generics[w] = [];
            genericCalls[w] = [];
            int mine = 0;
            for (int i; (i = Interlocked.Increment(ref next)) < types.Count;) mine += PrepareType(types[i], generics[w], genericCalls[w]);
            Interlocked.Add(ref prepared, mine);
        });

        // Then what they build on and call, once each.
        var allGenerics = new HashSet<Type>();
        var rest = new List<MethodBase>();
        var seenCalls = new HashSet<MethodInfo>();
        for (int w = 0; w < workers; w++)
        {
            foreach (var called in genericCalls[w])
                if (seenCalls.Add(called)) rest.Add(called);
            allGenerics.UnionWith(generics[w]);
        }
        AddCallsOfGenericCalls(rest, seenCalls, allGenerics);
        GenericTypeWarmUp.AddListsBehindInterfaces(allGenerics);
        GenericTypeWarmUp.AddNestedEnumerators(allGenerics);
        foreach (var generic in allGenerics)
        {
            rest.AddRange(generic.GetMethods(Declared));
            foreach (var constructor in generic.GetConstructors(Declared))
                if (!constructor.IsStatic) rest.Add(constructor);
        }
        // The first-use work the generic types need besides their code goes alongside the compiling.
        var firstUse = Task.Factory.StartNew(() =>
        {
            GenericTypeWarmUp.RunStaticInitialisation(allGenerics);
            GenericTypeWarmUp.ExerciseArraysBehindInterfaces(allGenerics);
            GenericTypeWarmUp.MakeDefaultComparers(allGenerics);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        next = -1;
        OnWorkers(workers, _ =>
        {
            int mine = 0;
            for (int i; (i = Interlocked.Increment(ref next)) < rest.Count;) mine += TryPrepare(rest[i]);
            Interlocked.Add(ref prepared, mine);
        });
        firstUse.Wait();
        return prepared;
    }

    /// <summary>How deep the framework's generic helpers are followed into the generic helpers they call in turn.</summary>
    private const int GenericCallDepth = 2;

    /// <summary>
    /// A framework generic method the game calls (an array of its items made from a collection) calls generic
    /// helpers of its own over the same items, compiled at their first call as well: those are read from its code
    /// too, and theirs, to <see cref="GenericCallDepth"/> levels.
    /// </summary>
    private static void AddCallsOfGenericCalls(List<MethodBase> calls, HashSet<MethodInfo> seen, HashSet<Type> generics)
    {
        int from = 0;
        for (int depth = 0; depth < GenericCallDepth; depth++)
        {
            int to = calls.Count;
            var found = new HashSet<MethodInfo>();
            var types = new HashSet<Type>();
            for (int i = from; i < to; i++) GenericCallSites.CollectFrom(calls[i], found, types);
            foreach (var type in types) NoteGeneric(generics, type);
            foreach (var called in found)
                if (seen.Add(called)) calls.Add(called);
            from = to;
        }
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }

    private static int PrepareType(Type type, HashSet<Type> generics, HashSet<MethodInfo> genericCalls)
    {
        int prepared = 0;
        for (var b = type.BaseType; b != null; b = b.BaseType) NoteGeneric(generics, b);
        foreach (var field in type.GetFields(Declared)) NoteGeneric(generics, field.FieldType);
        var calledOn = new HashSet<Type>();
        foreach (var method in type.GetMethods(Declared))
        {
            prepared += TryPrepare(method);
            NoteGeneric(generics, method.ReturnType);
            NoteUsedTypes(generics, method);
            GenericCallSites.CollectFrom(method, genericCalls, calledOn);
        }
        foreach (var constructor in type.GetConstructors(Declared))
        {
            prepared += TryPrepare(constructor);
            NoteUsedTypes(generics, constructor);
            GenericCallSites.CollectFrom(constructor, genericCalls, calledOn);
        }
        foreach (var called in calledOn) NoteGeneric(generics, called);
        RunStaticInitialisation(type);
        return prepared;
    }

    /// <summary>
    /// A type's static fields are made at its first use, and the game's make objects (a scratch record, a table of
    /// names): the switch test behind a weak circuit, first run half an hour into an autopilot run, made its record
    /// in that frame. The game's static initialisers only build data, so they run here instead.
    /// </summary>
    internal static void RunStaticInitialisation(Type type)
    {
        try
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        catch (Exception e) when (e is TypeInitializationException or ArgumentException or TypeLoadException)
        {
            // It fails again at the type's first use, where it is reported as it would have been.
        }
    }

    /// <summary>Runs <paramref name="work"/> on this thread and <paramref name="count"/> - 1 others, each told its number; returns when all are done.</summary>
    private static void OnWorkers(int count, Action<int> work)
    {
        var others = new Task[count - 1];
        for (int w = 1; w < count; w++)
        {
            int worker = w;
            others[w - 1] = Task.Factory.StartNew(() => work(worker), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        work(0);
        Task.WaitAll(others);
    }

    private static void NoteUsedTypes(HashSet<Type> generics, MethodBase method)
    {
        foreach (var parameter in method.GetParameters()) NoteGeneric(generics, parameter.ParameterType);
        IList<LocalVariableInfo>? locals = null;
        try
        {
            locals = method.GetMethodBody()?.LocalVariables;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
        }
        if (locals == null) return;
        foreach (var local in locals) NoteGeneric(generics, local.LocalType);
    }

    /// <summary>Keeps a closed generic type (and those among its type arguments), not an open one or a pointer.</summary>
    private static void NoteGeneric(HashSet<Type> generics, Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters) return;
        if (!generics.Add(type)) return;
        foreach (var argument in type.GetGenericArguments()) NoteGeneric(generics, argument);
    }

    /// <summary>
    /// The framework ships compiled code, but some of its arithmetic (the fused multiply-adds, for one) is compiled
    /// for the processor at its first call instead: the number types the game computes with are prepared whole.
    /// </summary>
    private static int PrepareNumberTypes()
    {
        int prepared = 0;
        foreach (var type in NumberTypes)
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                prepared += TryPrepare(method);
        }
        return prepared;
    }

    private static readonly Type[] NumberTypes =
        [typeof(Math), typeof(MathF), typeof(double), typeof(float), typeof(Vector2), typeof(Vector3), typeof(Matrix3x2)];

    /// <summary>
    /// Some code is compiled only by running it (the generic helpers of the framework the polygon split calls): a
    /// U-shaped band, as a glass circuit's collider is, is split once off the main thread.
    /// </summary>
    private static void ExerciseGeometry()
    {
        Vector2[] band =
        [
            new(0f, 0f), new(3f, 0f), new(3f, 3f), new(2f, 3f), new(2f, 1f), new(1f, 1f), new(1f, 3f), new(0f, 3f),
        ];
        var outline = ConvexDecomposition.Simplify(band, 0.001f);
        ConvexDecomposition.Split(outline, 8);
        ConvexDecomposition.Split(ConvexDecomposition.Simplify(band.Reverse(), 0.001f), 3);
    }

    private static Quaternion _exercisedRotation;

    /// <summary>
    /// A rotation made from angles runs the framework's vectorised sine and cosine, whose code is made at its first
    /// run only (two milliseconds, the first time a tween turns something): one rotation made here makes it.
    /// </summary>
    private static void ExerciseRotations() => _exercisedRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);

    /// <summary>The physics library's ray cast is generic inside: one cast over a world of its own compiles it.</summary>
    private static void ExercisePhysics()
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));
        var body = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0f, 0f));
        body.CreateEdge(new nkast.Aether.Physics2D.Common.Vector2(-1f, 1f), new nkast.Aether.Physics2D.Common.Vector2(1f, 1f));
        world.Step(1f / 50f);
        world.RayCast((_, _, _, fraction) => fraction, new nkast.Aether.Physics2D.Common.Vector2(0f, 0f), new nkast.Aether.Physics2D.Common.Vector2(0f, 2f));
    }

    /// <summary>
    /// A method called by name (a timer's) is wrapped in a call shared by every component type, compiled at its
    /// first call: one made and called here compiles it.
    /// </summary>
    private static void ExerciseNamedCalls() => NamedMethods.Find(typeof(NamedCallTarget), nameof(NamedCallTarget.Ping))?.Invoke(new NamedCallTarget());

    private sealed class NamedCallTarget : Component
    {
        public int Pings;

        public void Ping() => Pings++;
    }

    private static int TryPrepare(MethodBase method)
    {
        // Native calls would load their library now, and the runtime's own delegate methods have no code to compile.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
            (method.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0) return 0;
        try
        {
            CompileNow(method);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return 0;
        }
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

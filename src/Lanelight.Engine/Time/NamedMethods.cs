using System.Reflection;

namespace Lanelight.Engine;

/// <summary>
/// Finds a component's parameterless method by name, once per type and name, and keeps it as a delegate that takes
/// the component, so timers call it without reflection.
/// </summary>
internal static class NamedMethods
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type, string), Action<Component>?> Cache = [];

    /// <summary>The method as a call on a component of <paramref name="type"/>; null when there is none.</summary>
    public static Action<Component>? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var call)) return call;
            call = Resolve(type, name);
            Cache[(type, name)] = call;
            return call;
        }
    }

    private static Action<Component>? Resolve(Type type, string name)
    {
        // Walk up by hand: private methods of base classes are not visible from the derived type.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, Declared, Type.EmptyTypes);
            if (method == null) continue;
            if (method.ReturnType != typeof(void) || method.ContainsGenericParameters) return null;
            var open = method.CreateDelegate(typeof(Action<>).MakeGenericType(t));
            // Made, not invoked through reflection: a reflected call is compiled a stub of its own the second time,
            // in the middle of whatever frame first set that timer.
            var wrapper = (Wrapper)Activator.CreateInstance(typeof(Wrapper<>).MakeGenericType(t))!;
            return wrapper.Wrap(open);
        }
        return null;
    }

    private abstract class Wrapper
    {
        public abstract Action<Component> Wrap(Delegate open);
    }

    private sealed class Wrapper<T> : Wrapper where T : Component
    {
        public override Action<Component> Wrap(Delegate open)
        {
            var call = (Action<T>)open;
            return c => call((T)c);
        }
    }
}

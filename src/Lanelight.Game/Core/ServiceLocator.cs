using Lanelight.Engine;

namespace Lanelight.Game.Core;

/// <summary>
/// The process-wide table of long-lived services, keyed by the simple name of the type they are registered and
/// looked up as (the type argument, not the object's own type). Components look services up when they are
/// created; a missing one is the game's one hard failure. Main thread only.
/// </summary>
public sealed class ServiceLocator
{
    private readonly Dictionary<string, IGameService> services = [];

    private ServiceLocator()
    {
    }

    /// <summary>The registry of the process; null until <see cref="Initiailize"/> runs.</summary>
    public static ServiceLocator? Current { get; set; }

    /// <summary>Creates a new, empty registry and makes it <see cref="Current"/>.</summary>
    public static void Initiailize() => Current = new ServiceLocator();

    public void Register<T>(T service) where T : class, IGameService
    {
        ArgumentNullException.ThrowIfNull(service);
        string key = Key<T>.Name;
        if (!services.TryAdd(key, service))
        {
            Log.Error("Attempted to register service of type " + key + " which is already registered with the " + nameof(ServiceLocator) + ".");
        }
    }

    /// <summary>The service registered under T's simple name; logs and throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public T Get<T>() where T : class, IGameService
    {
        string key = Key<T>.Name;
        if (!services.TryGetValue(key, out var service))
        {
            string message = key + " not registered with " + nameof(ServiceLocator);
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
        if (service is T typed) return typed;

        // Another type with the same simple name holds the key: fail as loudly as a missing service.
        string mismatch = key + " registered with " + nameof(ServiceLocator) + " is a " + service.GetType().FullName + ", not a " + typeof(T).FullName;
        Log.Error(mismatch);
        throw new InvalidOperationException(mismatch);
    }

    public void Unregister<T>() where T : class, IGameService
    {
        string key = Key<T>.Name;
        if (!services.Remove(key))
        {
            Log.Error("Attempted to unregister service of type " + key + " which is not registered with the " + nameof(ServiceLocator) + ".");
        }
    }

    public bool IsRegistered<T>() where T : class, IGameService => services.ContainsKey(Key<T>.Name);

    private static class Key<T>
    {
        public static readonly string Name = typeof(T).Name;
    }
}

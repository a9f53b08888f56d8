namespace Lanelight.Game.Shared;

/// <summary>
/// A map guarded by one lock that every operation holds for its whole run. The lock is re-entrant, so an action
/// run by <see cref="CallFunctionOnEach"/> may use the same map again on the same thread. Errors raised inside
/// (a duplicate or missing key) release the lock and reach the caller.
/// </summary>
public sealed class SynchDictionary<K, V> where K : notnull
{
    private readonly Dictionary<K, V> dictionary = [];
    private readonly object _sync = new();
    private readonly List<K> _scratchKeys = [];
    private int _passDepth;

    public int Count
    {
        get { lock (_sync) return dictionary.Count; }
    }

    /// <summary>Adds the entry; a key already present is an error.</summary>
    public void Add(K key, V value)
    {
        lock (_sync) dictionary.Add(key, value);
    }

    public void AddIfKeyDoesntExist(K key, V value)
    {
        lock (_sync) dictionary.TryAdd(key, value);
    }

    /// <summary>The value under the key, or the empty value when there is none.</summary>
    public V? Get(K key)
    {
        lock (_sync) return dictionary.TryGetValue(key, out var value) ? value : default;
    }

    public bool Remove(K key)
    {
        lock (_sync)
        {
            ThrowIfInPass();
            return dictionary.Remove(key);
        }
    }

    public bool SafeRemove(K key)
    {
        lock (_sync)
        {
            ThrowIfInPass();
            return dictionary.ContainsKey(key) && dictionary.Remove(key);
        }
    }

    public void Clear()
    {
        lock (_sync)
        {
            ThrowIfInPass();
            dictionary.Clear();
        }
    }

    /// <summary>Runs the action on every value. Entries cannot be removed during the pass (collect them and remove after).</summary>
    public void CallFunctionOnEach(Action<V> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_sync)
        {
            _passDepth++;
            try
            {
                foreach (var value in dictionary.Values) action(value);
            }
            finally
            {
                _passDepth--;
            }
        }
    }

    /// <summary>Runs the action on the key's value when it is not empty; a missing key is an error.</summary>
    public void CallFunction(K key, Action<V> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_sync)
        {
            var value = dictionary[key];
            if (value != null) action(value);
        }
    }

    public bool IsEmpty()
    {
        lock (_sync) return dictionary.Count == 0;
    }

    /// <summary>Removes every entry holding this value; the number removed.</summary>
    public int RemoveAllWithValue(V value)
    {
        lock (_sync)
        {
            ThrowIfInPass();
            _scratchKeys.Clear();
            var comparer = EqualityComparer<V>.Default;
            foreach (var pair in dictionary)
                if (comparer.Equals(pair.Value, value)) _scratchKeys.Add(pair.Key);
            for (int i = 0; i < _scratchKeys.Count; i++) dictionary.Remove(_scratchKeys[i]);
            int removed = _scratchKeys.Count;
            _scratchKeys.Clear();
            return removed;
        }
    }

    // Removing during a pass would change the map under the loop walking it.
    private void ThrowIfInPass()
    {
        if (_passDepth > 0) throw new InvalidOperationException("Entries cannot be removed while CallFunctionOnEach walks the map.");
    }
}

using System.Collections;

namespace Lanelight.Game.Diagnostics;

/// <summary>
/// The named parameters of one analytics event, in the order they were added. Only texts, whole numbers,
/// floats and bools can be added; each name once.
/// </summary>
public sealed class AnalyticsParameters : IReadOnlyList<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> _items = [];

    public int Count => _items.Count;
    public KeyValuePair<string, object?> this[int index] => _items[index];

    public void Add(string name, string? value) => AddValue(name, value);
    public void Add(string name, int value) => AddValue(name, value);
    public void Add(string name, float value) => AddValue(name, value);
    public void Add(string name, bool value) => AddValue(name, value);

    private void AddValue(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var item in _items)
        {
            if (item.Key == name) throw new ArgumentException("Parameter '" + name + "' was already added", nameof(name));
        }
        _items.Add(new KeyValuePair<string, object?>(name, value));
    }

    public List<KeyValuePair<string, object?>>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

namespace Lanelight.Engine;

/// <summary>
/// Components in the order they were switched on, each knowing its slot. One switched off leaves its slot empty
/// (walks skip empty slots), and the list is closed up at the end of a frame only once the empty slots make a good
/// share of it, or the list is near the end of its room: a frame that switches a few things off then costs that few,
/// not a walk over every component, and the list does not grow while empty slots could be given back.
/// </summary>
internal sealed class ComponentSlots<T>(Action<T, int> setSlot) where T : Component
{
    /// <summary>Fewer empty slots than this are left where they are, unless the list is running out of room.</summary>
    private const int MinEmptyToCloseUp = 64;

    private readonly List<T?> _items = [];
    private int _empty;

    /// <summary>The slots, empty ones as null; live components keep their order.</summary>
    public List<T?> Items => _items;

    /// <summary>Appends the component and returns its slot.</summary>
    public int Add(T item)
    {
        _items.Add(item);
        return _items.Count - 1;
    }

    public void Empty(int slot)
    {
        _items[slot] = null;
        _empty++;
    }

    /// <summary>Closes up the empty slots when it pays (never while the list is being walked), telling each moved component its slot.</summary>
    public void CloseUpIfDue()
    {
        if (_empty == 0) return;
        bool many = _empty >= MinEmptyToCloseUp && _empty * 4 >= _items.Count;
        bool nearlyFull = _items.Count >= _items.Capacity - _items.Capacity / 8;
        if (!many && !nearlyFull) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            if (w != r)
            {
                _items[w] = item;
                setSlot(item, w);
            }
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _empty = 0;
    }
}

namespace Lanelight.Engine;

/// <summary>
/// Components in the order they were switched on, each knowing its slot. One switched off leaves its slot empty
/// (walks skip empty slots). Once the empty slots make a good share of the list, or the list is near the end of its
/// room, the list is closed up at the ends of the frames that follow, a share of slots a frame: a part unloaded
/// empties thousands of slots, and closing up a long list at once would cost one frame a walk over all of it.
/// </summary>
internal sealed class ComponentSlots<T>(Action<T, int> setSlot, int slotsPerFrame = ComponentSlots<T>.DefaultSlotsPerFrame) where T : Component
{
    /// <summary>Fewer empty slots than this are left where they are while the list has room to spare.</summary>
    private const int MinEmptyToCloseUp = 64;

    /// <summary>Slots a frame's close-up goes over. A count, never a time: a run must play the same.</summary>
    public const int DefaultSlotsPerFrame = 512;

    /// <summary>Room made up front: a run's components switched on at once stay within it, so the list never grows mid-run.</summary>
    public const int InitialRoom = 1024;

    private readonly List<T?> _items = new(InitialRoom);
    private int _empty;

    // A close-up under way: the slots before _write are closed up, those from _write to _read are empty, those from
    // _read on are still to be gone over.
    private bool _closing;
    private int _write;
    private int _read;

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

    /// <summary>
    /// Goes on with the close-up under way, or starts one when it pays; never while the list is being walked. Each
    /// component moved is told its slot.
    /// </summary>
    public void CloseUpIfDue()
    {
        if (!_closing)
        {
            if (_empty == 0) return;
            bool many = _empty >= MinEmptyToCloseUp && _empty * 4 >= _items.Count;
            // Near the end of its room the list would grow rather than give back its empty slots; a handful of
            // them in a long list are not worth a pass over it, though.
            bool nearlyFull = _items.Count >= _items.Capacity - _items.Capacity / 8 && _empty * 16 >= _items.Capacity;
            if (!many && !nearlyFull) return;
            _closing = true;
            _write = 0;
            _read = 0;
        }
        int end = Math.Min(_items.Count, _read + slotsPerFrame);
        for (; _read < end; _read++)
        {
            var item = _items[_read];
            if (item == null) continue;
            if (_write != _read)
            {
                _items[_write] = item;
                _items[_read] = null;
                setSlot(item, _write);
            }
            _write++;
        }
        if (_read < _items.Count) return;
        _empty -= _items.Count - _write;
        _items.RemoveRange(_write, _items.Count - _write);
        _closing = false;
    }
}

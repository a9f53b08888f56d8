namespace Lanelight.Engine;

/// <summary>An item of a <see cref="SlotList{T}"/>: the slot it stands in, -1 while it is in none.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// What a scheduler walks every frame (routines, tweens). Removing an item, even in the middle of a walk, only
/// empties its slot, so the walk goes on undisturbed; <see cref="CloseGaps"/> closes the gaps afterwards and keeps
/// the order. Each item knows its slot, so a removal needs no search.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T?> _slots = [];
    private bool _hasGaps;

    /// <summary>Slots, gaps included: the bound of a walk. Items added during a walk stand beyond it.</summary>
    public int SlotCount => _slots.Count;

    /// <summary>Items in the list.</summary>
    public int Count { get; private set; }

    /// <summary>The item in a slot; null for a gap.</summary>
    public T? this[int slot] => _slots[slot];

    public void Add(T item)
    {
        item.Slot = _slots.Count;
        _slots.Add(item);
        Count++;
    }

    /// <summary>Empties the item's slot; false when it stood in none.</summary>
    public bool Remove(T item)
    {
        if (item.Slot < 0) return false;
        _slots[item.Slot] = null;
        item.Slot = -1;
        Count--;
        _hasGaps = true;
        return true;
    }

    public void CloseGaps()
    {
        if (!_hasGaps) return;
        int w = 0;
        for (int r = 0; r < _slots.Count; r++)
        {
            var item = _slots[r];
            if (item == null) continue;
            item.Slot = w;
            _slots[w++] = item;
        }
        _slots.RemoveRange(w, _slots.Count - w);
        _hasGaps = false;
    }
}

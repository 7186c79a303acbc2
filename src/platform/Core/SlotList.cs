namespace Convoy.Platform;

/// <summary>Where an item of a <see cref="SlotList{T}"/> keeps its index (-1 while not in the list).</summary>
internal delegate ref int SlotOf<in T>(T item);

/// <summary>
/// The live items an engine system walks every frame: adding and removing are O(1) because each
/// item keeps its own index, and a removal moves the last item into the freed slot (so the order
/// is not kept). Adding an item already in, or removing one that is not, does nothing.
/// </summary>
internal sealed class SlotList<T>(SlotOf<T> slotOf)
    where T : class
{
    private readonly List<T> _items = [];

    // A flag per slot that an owner may keep beside each item (moved with it on a removal), so that a walk in slot
    // order can skip items without touching them. Empty until the first item is added with one.
    private bool[] _marks = [];

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The flags kept per slot (as long as the list or longer once <see cref="Add(T, bool)"/> has been used).</summary>
    public bool[] Marks => _marks;

    /// <summary>Adds the item with its flag (an item already in keeps its own).</summary>
    public void Add(T item, bool mark)
    {
        if (slotOf(item) >= 0)
        {
            return;
        }

        Add(item);
        var slot = slotOf(item);
        if (slot >= _marks.Length)
        {
            Array.Resize(ref _marks, Math.Max(64, _marks.Length * 2));
        }

        _marks[slot] = mark;
    }

    public void Add(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0)
        {
            return;
        }

        slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        ref var slot = ref slotOf(item);
        var index = slot;
        if (index < 0 || index >= _items.Count || _items[index] != item)
        {
            return;
        }

        var last = _items[^1];
        _items[index] = last;
        slotOf(last) = index;
        if (_marks.Length > 0)
        {
            _marks[index] = _marks[_items.Count - 1];
        }

        _items.RemoveAt(_items.Count - 1);
        slot = -1;
    }
}

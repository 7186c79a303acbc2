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

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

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
        _items.RemoveAt(_items.Count - 1);
        slot = -1;
    }
}

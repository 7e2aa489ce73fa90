/*
 * Packs items into indexes 0 to Count - 1 and mirrors each index in the item's RenderSlot, so
 * Remove needs no search.
 */
namespace Tetherblade.Engine;

/// <summary>An unordered list of render components with O(1) add and remove (each item keeps its slot).</summary>
public sealed class RenderList<T> where T : class, IRenderSlot
{
    private T[] _items;

    public RenderList(int capacity) => _items = new T[Math.Max(capacity, 1)];

    public int Count { get; private set; }
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.RenderSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RenderSlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.RenderSlot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--Count];
        // Removing A from A, B, C moves C into slot 0. When the item is itself last, this rewrites
        // its own slot, so the -1 must come afterwards.
        _items[slot] = last;
        last.RenderSlot = slot;
        _items[Count] = null!;
        item.RenderSlot = -1;
    }
}

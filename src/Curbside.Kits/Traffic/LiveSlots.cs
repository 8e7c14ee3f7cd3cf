namespace Curbside.Kits.Traffic;

/// <summary>
/// The slots of a pool that are in use, in ascending order: a loop over them visits what a loop over every slot
/// skipping the empty ones would, in the same order, and costs what lives rather than what the pool holds.
/// </summary>
public sealed class LiveSlots
{
    private readonly int[] _slots;

    public LiveSlots(int capacity) => _slots = new int[capacity];

    public int Count { get; private set; }

    /// <summary>The k-th slot in use, counted from the lowest.</summary>
    public int this[int k] => _slots[k];

    public void Add(int slot)
    {
        int k = Count;
        for (; k > 0 && _slots[k - 1] > slot; k--) _slots[k] = _slots[k - 1];
        _slots[k] = slot;
        Count++;
    }

    public void Remove(int slot)
    {
        int k = Array.BinarySearch(_slots, 0, Count, slot);
        if (k < 0) return;
        Array.Copy(_slots, k + 1, _slots, k, Count - k - 1);
        Count--;
    }
}

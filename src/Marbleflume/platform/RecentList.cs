using System.Collections;

namespace Marbleflume.Platform;

/// <summary>
/// The most recent entries of a record that a long run would otherwise grow for ever (events, cues played):
/// past its capacity the oldest entry goes, so memory stays flat however long the game runs.
/// </summary>
public sealed class RecentList<T> : IReadOnlyList<T>
{
    private readonly T[] items;
    private int start, count;

    public RecentList(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        items = new T[capacity];
    }

    public int Capacity => items.Length;
    public int Count => count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(start + index) % items.Length];
        }
    }

    public void Add(T item)
    {
        if (count < items.Length) items[(start + count++) % items.Length] = item;
        else
        {
            items[start] = item;
            start = (start + 1) % items.Length;
        }
    }

    public void Clear()
    {
        Array.Clear(items);
        start = count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return items[(start + i) % items.Length];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

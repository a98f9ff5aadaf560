using System.Collections;

namespace Pesk.Host.UI;

/// <summary>
/// A growable list that exposes its backing buffer and count, so callers can iterate
/// without an enumerator. Grows to 32, then doubles; <see cref="Clear"/> keeps the buffer.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    /// <summary>The backing buffer; its length is the capacity. Slots at <see cref="size"/> and beyond are not in the list.</summary>
    public T[]? buffer;

    /// <summary>Number of elements in use.</summary>
    public int size;

    /// <summary>The buffer slot at i, with no range check against <see cref="size"/>.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at index for 0 ≤ index &lt; size; any other index appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length)
            AllocateMore();
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
            buffer![size++] = item;
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer is null)
            return -1;
        var eq = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (eq.Equals(buffer[i], item))
                return i;
        }
        return -1;
    }

    /// <summary>Removes the first equal element.</summary>
    public bool Remove(T item)
    {
        var i = IndexOf(item);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size)
            return;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last element; the default when the list is empty.</summary>
    public T? Pop()
    {
        if (buffer is null || size == 0)
            return default;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    public void Clear() => size = 0;

    public void Release()
    {
        size = 0;
        buffer = null;
    }

    /// <summary>Shrinks the buffer to exactly <see cref="size"/> elements; drops it when the list is empty.</summary>
    public void Trim()
    {
        if (size > 0)
        {
            if (size < buffer!.Length)
            {
                var newList = new T[size];
                Array.Copy(buffer, newList, size);
                buffer = newList;
            }
        }
        else
            buffer = null;
    }

    /// <summary>Trims and returns the buffer itself (not a copy); none for an empty list.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>Stable in-place sort; comparer(a, b) &gt; 0 means a goes after b.</summary>
    public void Sort(Comparison<T> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        if (buffer is null)
            return;
        var start = 0;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = start; i < size - 1; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                    start = i == 0 ? 0 : i - 1;
            }
        }
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < size; i++)
            yield return buffer![i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        var newList = buffer is not null ? new T[Math.Max(buffer.Length << 1, 32)] : new T[32];
        if (buffer is not null && size > 0)
            Array.Copy(buffer, newList, size);
        buffer = newList;
    }
}

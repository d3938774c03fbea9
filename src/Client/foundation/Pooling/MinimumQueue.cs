/*
 * Keeps items in a circular array: Enqueue writes at tail, Dequeue reads at head, and both indexes
 * wrap at the array's end. Since head equals tail both when empty and when full, size tells the
 * two apart.
 */
namespace Util;

/// <summary>A small first-in-first-out ring buffer. Not thread-safe.</summary>
public sealed class MinimumQueue<T>
{
    private const int MinimumGrow = 4;
    private const int GrowFactor = 200;

    private T[] array;
    private int head;
    private int tail;
    private int size;

    public MinimumQueue(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        array = new T[capacity];
    }

    public int Count => size;

    public T Peek()
    {
        if (size == 0) throw new InvalidOperationException("EmptyQueue");
        return array[head];
    }

    public void Enqueue(T item)
    {
        if (size == array.Length)
        {
            // Doubles, but adds at least 4: length 4 becomes 8, 2 becomes 6, and 0 becomes 4,
            // which also keeps the modulo below from dividing by zero.
            SetCapacity(Math.Max((int)((long)array.Length * GrowFactor / 100), array.Length + MinimumGrow));
        }
        array[tail] = item;
        tail = (tail + 1) % array.Length;
        size++;
    }

    public T Dequeue()
    {
        if (size == 0) throw new InvalidOperationException("EmptyQueue");
        T item = array[head];
        // Clears the slot so the array does not keep the item alive.
        array[head] = default!;
        head = (head + 1) % array.Length;
        size--;
        return item;
    }

    private void SetCapacity(int capacity)
    {
        var grown = new T[capacity];
        if (size > 0)
        {
            if (head < tail)
            {
                Array.Copy(array, head, grown, 0, size);
            }
            else
            {
                // Unwraps in queue order: with length 4 and head and tail at 2, slots 2-3 go
                // first, then 0-1.
                Array.Copy(array, head, grown, 0, array.Length - head);
                Array.Copy(array, 0, grown, array.Length - head, tail);
            }
        }
        array = grown;
        head = 0;
        tail = size;
    }
}

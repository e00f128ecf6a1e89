using System.Collections;

namespace Tarvolen.Engine.Collections;

/// <summary>
/// A queue readable by index, oldest first: adding at the end and dropping from the front move no elements, and
/// the storage only grows (doubling) when full, so a steady stream allocates nothing.
/// </summary>
public sealed class RingBuffer<T> : IReadOnlyList<T>
{
    private T[] m_items;
    private int m_head;
    private int m_count;

    public RingBuffer(int capacity = 16) => m_items = new T[System.Math.Max(1, capacity)];

    public int Count => m_count;

    public int Capacity => m_items.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_items[Slot(index)];
        }
    }

    /// <summary>The newest element.</summary>
    public T Last => this[m_count - 1];

    public void Add(T item)
    {
        if (m_count == m_items.Length) Grow();
        m_items[Slot(m_count)] = item;
        m_count++;
    }

    /// <summary>Drops the <paramref name="count"/> oldest elements.</summary>
    public void RemoveFirst(int count)
    {
        if ((uint)count > (uint)m_count) throw new ArgumentOutOfRangeException(nameof(count));
        for (int i = 0; i < count; i++) m_items[Slot(i)] = default!;
        m_head = (m_head + count) % m_items.Length;
        m_count -= count;
    }

    public void Clear() => RemoveFirst(m_count);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Slot(int index)
    {
        int slot = m_head + index;
        return slot >= m_items.Length ? slot - m_items.Length : slot;
    }

    private void Grow()
    {
        var items = new T[m_items.Length * 2];
        for (int i = 0; i < m_count; i++) items[i] = m_items[Slot(i)];
        m_items = items;
        m_head = 0;
    }

    /// <summary>Walks the buffer oldest first without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly RingBuffer<T> m_buffer;
        private int m_index;

        internal Enumerator(RingBuffer<T> buffer)
        {
            m_buffer = buffer;
            m_index = -1;
        }

        public readonly T Current => m_buffer[m_index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++m_index < m_buffer.Count;

        public void Reset() => m_index = -1;

        public readonly void Dispose()
        {
        }
    }
}

using System.Text;

namespace Pesk.Host.Diagnostics;

/// <summary>A fixed-size ring of bytes; when full, the oldest byte is overwritten.</summary>
public sealed class LogBuffer
{
    private readonly byte[] _queue;
    private int _head;
    private int _tail;
    private int _count;
    private readonly int _capacity;

    public LogBuffer(int capacity)
    {
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), "capacity must be positive");
        _capacity = capacity;
        _queue = new byte[capacity];
    }

    public int Count => _count;

    public int Capacity => _capacity;

    public bool IsFull => _count == _capacity;

    public bool IsEmpty => _count == 0;

    public bool IsTailTail => _tail == _capacity - 1;

    public bool IsHeadTail => _head == _capacity - 1;

    public void Clear()
    {
        Array.Clear(_queue);
        _head = 0;
        _tail = 0;
        _count = 0;
    }

    public void EnQueue(byte b)
    {
        _queue[_tail] = b;
        _tail = (_tail + 1) % _capacity;
        if (_count == _capacity)
            _head = _tail;
        else
            _count++;
    }

    public void EnQueue(string text)
    {
        foreach (var b in Encoding.UTF8.GetBytes(text ?? ""))
            EnQueue(b);
    }

    public byte[] DeAllQueue()
    {
        var result = new byte[_count];
        for (var i = 0; i < _count; i++)
            result[i] = _queue[(_head + i) % _capacity];
        _head = 0;
        _tail = 0;
        _count = 0;
        return result;
    }
}

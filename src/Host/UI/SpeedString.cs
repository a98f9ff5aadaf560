namespace Pesk.Host.UI;

/// <summary>
/// A text buffer for texts rebuilt every frame (scores, timers): appends write into a fixed
/// character buffer without allocating, and <see cref="ToString"/> hands out one shared text
/// that is rebuilt only when the contents changed since it was last read.
/// </summary>
public sealed class SpeedString
{
    private readonly char[] stringBuilder;
    private readonly char[] intParser = new char[11];
    private string stringBase = "";
    private bool _changed;
    private int i;
    private int count;

    /// <param name="capacity">Characters expected; the buffer takes up to twice as many.</param>
    public SpeedString(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
        stringBuilder = new char[Math.Max(1, capacity * 2)];
    }

    public int Capacity { get; }

    /// <summary>The most characters the buffer takes.</summary>
    public int MaxCapacity => stringBuilder.Length;

    public int Length => count;

    /// <summary>The characters written so far, without making a text.</summary>
    public ReadOnlySpan<char> AsSpan() => stringBuilder.AsSpan(0, count);

    public void Clear()
    {
        Array.Clear(stringBuilder);
        count = 0;
        _changed = true;
    }

    public void Append(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        Reserve(value.Length);
        value.CopyTo(0, stringBuilder, count, value.Length);
        count += value.Length;
        _changed = true;
    }

    /// <summary>Appends the decimal digits of <paramref name="value"/>, with a leading "-" when negative.</summary>
    public void Append(int value)
    {
        var n = 0;
        if (value < 0)
            intParser[n++] = '-';
        n += ToCharArray(value < 0 ? (uint)-(long)value : (uint)value, intParser, n);
        Reserve(n);
        for (i = 0; i < n; i++)
            stringBuilder[count++] = intParser[i];
        _changed = true;
    }

    /// <summary>The shared text of the buffer; the same object until the contents change.</summary>
    public override string ToString()
    {
        if (_changed)
        {
            stringBase = new string(stringBuilder, 0, count);
            _changed = false;
        }
        return stringBase;
    }

    /// <summary>Writes the decimal digits of <paramref name="value"/> at <paramref name="bufferIndex"/>, most significant first; returns how many.</summary>
    public static int ToCharArray(uint value, char[] buffer, int bufferIndex)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var digits = 1;
        for (var v = value / 10; v > 0; v /= 10)
            digits++;
        if (bufferIndex < 0 || bufferIndex + digits > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(bufferIndex), "the buffer is too small for the digits");
        for (var k = bufferIndex + digits - 1; k >= bufferIndex; k--)
        {
            buffer[k] = (char)('0' + value % 10);
            value /= 10;
        }
        return digits;
    }

    private void Reserve(int more)
    {
        if (count + more > stringBuilder.Length)
            throw new InvalidOperationException($"SpeedString is full ({stringBuilder.Length} characters)");
    }
}

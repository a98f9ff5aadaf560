namespace Pesk.Host.Update;

/// <summary>A count of bytes held, with the highest count it reached; safe on any thread.</summary>
internal sealed class ByteMeter
{
    private long m_current;
    private long m_peak;

    public long Current => Interlocked.Read(ref m_current);

    public long Peak => Interlocked.Read(ref m_peak);

    public void Add(long bytes)
    {
        if (bytes <= 0)
            return;
        var now = Interlocked.Add(ref m_current, bytes);
        long seen;
        while ((seen = Interlocked.Read(ref m_peak)) < now && Interlocked.CompareExchange(ref m_peak, now, seen) != seen)
        {
        }
    }

    public void Remove(long bytes)
    {
        if (bytes > 0)
            Interlocked.Add(ref m_current, -bytes);
    }
}

namespace Pesk.DevServer;

/// <summary>A read-only stream that hands out its inner stream's bytes at a fixed rate; seeking passes through.</summary>
public sealed class ThrottledStream(Stream inner, int bytesPerSecond) : Stream
{
    // Small slices keep the flow even: about twenty a second.
    private readonly int _slice = Math.Max(1, bytesPerSecond / 20);
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _sent;

    public override bool CanRead => true;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        Thread.Sleep(Wait());
        return Count(inner.Read(buffer, offset, Math.Min(count, _slice)));
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await Task.Delay(Wait(), cancellationToken).ConfigureAwait(false);
        return Count(await inner.ReadAsync(buffer[..Math.Min(buffer.Length, _slice)], cancellationToken).ConfigureAwait(false));
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>How long until the bytes sent so far are due at the rate.</summary>
    private TimeSpan Wait()
    {
        var due = TimeSpan.FromSeconds((double)_sent / bytesPerSecond);
        var ahead = due - _clock.Elapsed;
        return ahead > TimeSpan.Zero ? ahead : TimeSpan.Zero;
    }

    private int Count(int read)
    {
        _sent += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }
}

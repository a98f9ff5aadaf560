namespace Pesk.Host.Net;

/// <summary>
/// The reassembly buffer of one connection: takes received bytes and cuts out every complete
/// frame (2-byte big-endian length, then that many bytes). A header is examined only once more
/// than 2 unread bytes are present.
/// </summary>
/// <remarks>
/// Receives land straight in the buffer (<see cref="GetReceiveWindow"/>, then <see cref="Commit"/>).
/// Complete payloads are handed out as (array, offset, length) views of the buffer itself; once a
/// view is out the buffer is never written again, and the next receive goes into a new buffer that
/// starts with the unread bytes. The buffer is never larger than the unread bytes plus one receive.
/// </remarks>
internal sealed class FrameReassembler
{
    private byte[] _buffer = [];
    private int _start;
    private int _end;
    private bool _handedOut;
    private int _peak;

    /// <summary>Bytes kept for an incomplete frame.</summary>
    public int Count => _end - _start;

    /// <summary>The largest buffer this connection has used.</summary>
    public int PeakCapacity => _peak;

    /// <summary>Where the next receive of up to <paramref name="size"/> bytes goes.</summary>
    public ArraySegment<byte> GetReceiveWindow(int size)
    {
        var pending = _end - _start;
        if (_handedOut || _buffer.Length - _end < size)
        {
            var target = !_handedOut && _buffer.Length >= pending + size
                ? _buffer
                : GC.AllocateUninitializedArray<byte>(pending + size);
            _buffer.AsSpan(_start, pending).CopyTo(target);
            _buffer = target;
            _start = 0;
            _end = pending;
            _handedOut = false;
            _peak = Math.Max(_peak, target.Length);
        }
        return new ArraySegment<byte>(_buffer, _end, size);
    }

    /// <summary>Takes <paramref name="count"/> bytes received into the window and hands every complete payload to <paramref name="deliver"/>, in order.</summary>
    public void Commit(int count, Action<byte[], int, int> deliver)
    {
        _end += count;
        while (_end - _start > 2)
        {
            var length = (_buffer[_start] << 8) | _buffer[_start + 1];
            if (_end - _start - 2 < length)
                break;
            var offset = _start + 2;
            _start = offset + length;
            _handedOut = true;
            deliver(_buffer, offset, length);
        }
    }

    /// <summary>Copies <paramref name="bytes"/> in as one receive and cuts; see <see cref="Commit"/>.</summary>
    public void Append(ReadOnlySpan<byte> bytes, Action<byte[], int, int> deliver)
    {
        bytes.CopyTo(GetReceiveWindow(bytes.Length));
        Commit(bytes.Length, deliver);
    }
}

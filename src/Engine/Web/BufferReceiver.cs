namespace Pesk.Engine.Web;

/// <summary>
/// The buffering receiver: keeps the whole body in memory. It fills on the transfer's thread;
/// <see cref="Data"/> is the body received so far (the whole body once the request is done).
/// </summary>
public sealed class BufferReceiver : WebReceiver
{
    private readonly object _gate = new();
    private byte[] _buffer = Array.Empty<byte>();
    private int _length;
    private byte[]? _final;

    internal override bool ReceivesOnTransferThread => true;

    public override byte[] Data
    {
        get
        {
            lock (_gate)
            {
                if (_final is not null)
                    return _final;
                return _buffer.AsSpan(0, _length).ToArray();
            }
        }
    }

    public override string Text => Decode(Data);

    protected internal override void ReceiveContentLength(long length)
    {
        if (length <= 0 || length > Array.MaxLength)
            return;
        lock (_gate)
        {
            if (_buffer.Length < length)
                Array.Resize(ref _buffer, (int)length);
        }
    }

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        lock (_gate)
        {
            if (_final is not null)
                return false;
            var need = (long)_length + length;
            if (need > Array.MaxLength)
                throw new InvalidDataException("the body is too large for a buffering receiver");
            if (need > _buffer.Length)
                Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(need, Math.Max(16 * 1024L, _buffer.Length * 2L))));
            Buffer.BlockCopy(data, 0, _buffer, _length, length);
            _length += length;
        }
        return true;
    }

    protected internal override void CompleteContent()
    {
        lock (_gate)
        {
            _final = _buffer.Length == _length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
            _buffer = Array.Empty<byte>();
        }
    }
}

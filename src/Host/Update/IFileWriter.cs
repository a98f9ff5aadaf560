namespace Pesk.Host.Update;

/// <summary>Collects the body of a streamed download.</summary>
public interface IFileWriter
{
    void Write(byte[] buff, int pos, int len);

    void Write(byte val);

    /// <summary>The body has ended; <see cref="Data"/> becomes readable.</summary>
    void WriteEnd();

    void Clear();

    /// <summary>The bytes written, once <see cref="WriteEnd"/> ran; none before or when nothing was written.</summary>
    byte[]? Data { get; }
}

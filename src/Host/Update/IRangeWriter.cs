namespace Pesk.Host.Update;

/// <summary>
/// Where the bytes of a <see cref="Downloader"/> range go as they arrive, instead of a buffer.
/// Called on the attempt's transfer thread, one attempt at a time.
/// </summary>
public interface IRangeWriter
{
    /// <summary>An attempt starts: whatever an earlier one wrote is dropped.</summary>
    void Begin();

    /// <summary>The next bytes of the range, in order.</summary>
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Every byte arrived and passed its check: put the files in place.</summary>
    void Keep();

    /// <summary>The attempt failed or was stopped: remove what it wrote.</summary>
    void Discard();
}

namespace Pesk.Engine.Web;

/// <summary>
/// A receiver handed each fragment of the body as it arrives, for downloads that should not sit
/// whole in memory. Its calls run on the main thread: fragments, then
/// <see cref="WebReceiver.CompleteContent"/>, all before the request reports done, in the
/// order the bytes arrived. (A request sent without a runtime calls it on the transfer's thread.)
/// Derive from it and override <see cref="WebReceiver.ReceiveData"/>, or pass a callback.
/// </summary>
public class StreamingReceiver : WebReceiver
{
    private readonly Func<byte[], int, bool>? _onFragment;

    public StreamingReceiver()
    {
    }

    /// <summary>A receiver that hands each fragment (its bytes and length) to <paramref name="onFragment"/>.</summary>
    public StreamingReceiver(Action<byte[], int> onFragment)
    {
        ArgumentNullException.ThrowIfNull(onFragment);
        _onFragment = (d, n) =>
        {
            onFragment(d, n);
            return true;
        };
    }

    /// <summary>A receiver whose callback may stop the transfer by returning false.</summary>
    public StreamingReceiver(Func<byte[], int, bool> onFragment) =>
        _onFragment = onFragment ?? throw new ArgumentNullException(nameof(onFragment));

    protected internal override bool ReceiveData(byte[] data, int length) => _onFragment?.Invoke(data, length) ?? true;
}

namespace Pesk.Host;

/// <summary>Sends numbered client events to the statistics server.</summary>
public sealed class WebPost
{
    public static WebPost Instance { get; } = new();

    public void Post(int ntype, Action? onComplete) => onComplete?.Invoke();
}

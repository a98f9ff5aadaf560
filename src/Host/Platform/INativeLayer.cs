namespace Pesk.Host.Platform;

/// <summary>The platform's native SDK layer: named methods with string arguments and an optional string answer.</summary>
public interface INativeLayer
{
    /// <summary>Calls <paramref name="method"/>; none when the method has no answer.</summary>
    string? Call(string method, params string[] args);

    /// <summary>
    /// Calls <paramref name="method"/>, whose answer comes later as the bridge callback
    /// <paramref name="replyTo"/> (for instance "OnPayCallBack"). A layer that cannot serve the
    /// method answers through that callback itself, so the scripts do not wait for ever.
    /// </summary>
    void Send(string method, string replyTo, params string[] args) => Call(method, args);
}

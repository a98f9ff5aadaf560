namespace Pesk.Host;

/// <summary>The platform's native SDK layer: named methods with string arguments and an optional string answer.</summary>
public interface INativeLayer
{
    /// <summary>Calls <paramref name="method"/>; none when the method has no answer.</summary>
    string? Call(string method, params string[] args);
}

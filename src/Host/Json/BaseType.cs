namespace Pesk.Host.Json;

/// <summary>The base of every payload a <see cref="JsonValue"/> can carry.</summary>
public abstract class BaseType
{
    private protected BaseType()
    {
    }
}

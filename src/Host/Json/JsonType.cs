namespace Pesk.Host.Json;

/// <summary>The tag of a <see cref="JsonValue"/>.</summary>
public enum JsonType
{
    NULL = 0,
    BOOL = 1,
    NUMBER = 2,
    STRING = 3,
    ARRAY = 4,
    OBJECT = 5,
    UNDEFINED = 128,
}

namespace Pesk.Host.Json;

public sealed partial class JsonDocument
{
    /// <summary>The text encoding of a document's bytes; any other value means Default.</summary>
    public enum JsonEncoding
    {
        /// <summary>The platform's default text encoding (UTF-8 here).</summary>
        Default = 0,
        ASCII = 1,
        /// <summary>UTF-16 little-endian.</summary>
        Unicode = 2,
        UTF7 = 3,
        UTF8 = 4,
        UTF32 = 5,
        BigEndianUnicode = 6,
    }
}

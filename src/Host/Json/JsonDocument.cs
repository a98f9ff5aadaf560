// Host/Json: the JSON document library (tolerant reader, compact writer, ordered values). Uses
// .NET only.

using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Pesk.Host.Json;

/// <summary>
/// A JSON document whose root is an object or an array, with the tolerant reader and the
/// compact writer. Every parse or write error is a <see cref="FormatException"/>.
/// </summary>
public sealed partial class JsonDocument
{
    /// <summary>Estimated characters per member, used to size the output buffer.</summary>
    public const int DEFAULT_MAX_LENGHT = 40;

    /// <summary>Deepest nesting of arrays and objects that is read or written.</summary>
    public const int MaxDepth = 512;

    internal const string NullTextError = "不能为null";
    internal const string IncompleteError = "解析错误,似乎不是一个完整Json！";
    internal const string NoRootError = "被序列化的对象或数组不能为null";
    internal static readonly string TooDeepError = "解析错误,Json嵌套超过" + MaxDepth + "层！";
    internal static readonly string WriteTooDeepError = "序列化错误,Json嵌套超过" + MaxDepth + "层！";

    private JsonObject? _object;
    private JsonArray? array;
    private JsonEncoding encoding;

    public JsonDocument()
    {
    }

    public JsonDocument(JsonObject root, JsonEncoding encod = JsonEncoding.Default)
    {
        _object = root;
        encoding = encod;
    }

    public JsonDocument(JsonArray root, JsonEncoding encod = JsonEncoding.Default)
    {
        array = root;
        encoding = encod;
    }

    /// <summary>The root object; setting it clears the root array.</summary>
    public JsonObject? Object
    {
        get => _object;
        set
        {
            _object = value;
            array = null;
        }
    }

    /// <summary>The root array; setting it clears the root object.</summary>
    public JsonArray? Array
    {
        get => array;
        set
        {
            array = value;
            _object = null;
        }
    }

    public JsonEncoding Encod
    {
        get => encoding;
        set => encoding = value;
    }

    public bool IsObject => _object is not null;

    public bool IsArray => array is not null;

    public bool IsNull => _object is null && array is null;

    public bool IsEmpty => _object is not null ? _object.Count == 0 : array is null || array.Count == 0;

    /// <summary>
    /// Parses text whose first character opens the root ("{" or "["); any other first
    /// character, whitespace included, gives a document without a root. Text after the root
    /// is ignored.
    /// </summary>
    public static JsonDocument FromString(string? jsonstr, JsonEncoding encod = JsonEncoding.Default)
    {
        if (jsonstr is null)
            throw new FormatException(NullTextError);
        var doc = new JsonDocument { encoding = encod };
        if (jsonstr.Length > 0)
        {
            if (jsonstr[0] == '{')
                doc._object = new JsonParser(jsonstr).ReadRootObject();
            else if (jsonstr[0] == '[')
                doc.array = new JsonParser(jsonstr).ReadRootArray();
        }
        return doc;
    }

    /// <summary>Decodes the bytes with encod and parses the text; the document gets the Default encoding.</summary>
    public static JsonDocument FromJson(byte[]? json, JsonEncoding encod = JsonEncoding.Default)
    {
        if (json is null)
            throw new FormatException(NullTextError);
        return FromString(GetEncoding(encod).GetString(json), JsonEncoding.Default);
    }

    /// <summary>As <see cref="FromString"/>, with the error text instead of the exception.</summary>
    public static bool TryFromString(string? jsonstr, JsonEncoding encod,
        [NotNullWhen(true)] out JsonDocument? document, [NotNullWhen(false)] out string? error)
    {
        try
        {
            document = FromString(jsonstr, encod);
            error = null;
            return true;
        }
        catch (FormatException e)
        {
            document = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The root object, else the root array, as compact text.</summary>
    public string ToJson()
    {
        if (_object is not null)
            return JsonWriter.Write(_object);
        if (array is not null)
            return JsonWriter.Write(array);
        throw new FormatException(NoRootError);
    }

    /// <summary><see cref="ToJson"/> encoded with the document's encoding.</summary>
    public byte[] ToJsonArray() => GetEncoding(encoding).GetBytes(ToJson());

    /// <summary>Encodes text with the document's encoding; none for no text.</summary>
    public byte[]? GetBytes(string? jsonstr) => jsonstr is null ? null : GetEncoding(encoding).GetBytes(jsonstr);

    internal static Encoding GetEncoding(JsonEncoding encod) => encod switch
    {
        JsonEncoding.ASCII => Encoding.ASCII,
        JsonEncoding.Unicode => Encoding.Unicode,
#pragma warning disable SYSLIB0001 // UTF-7 is one of the document encodings
        JsonEncoding.UTF7 => Encoding.UTF7,
#pragma warning restore SYSLIB0001
        JsonEncoding.UTF8 => Encoding.UTF8,
        JsonEncoding.UTF32 => Encoding.UTF32,
        JsonEncoding.BigEndianUnicode => Encoding.BigEndianUnicode,
        _ => Encoding.Default,
    };
}

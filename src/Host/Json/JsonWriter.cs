using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Pesk.Host.Json;

/// <summary>The compact writer: no spaces, UNDEFINED members left out, numbers with up to 15 significant digits.</summary>
internal sealed class JsonWriter
{
    private readonly StringBuilder _sb;
    private int _depth;

    private JsonWriter(int members) => _sb = new StringBuilder(Math.Max(16, Math.Min(members, 1 << 20) * JsonDocument.DEFAULT_MAX_LENGHT));

    public static string Write(JsonObject root)
    {
        var w = new JsonWriter(root.Count);
        w.WriteObject(root);
        return w._sb.ToString();
    }

    public static string Write(JsonArray root)
    {
        var w = new JsonWriter(root.Count);
        w.WriteArray(root);
        return w._sb.ToString();
    }

    private void Enter()
    {
        if (++_depth > JsonDocument.MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new FormatException(JsonDocument.WriteTooDeepError);
    }

    private void WriteObject(JsonObject obj)
    {
        Enter();
        _sb.Append('{');
        foreach (var (key, value) in obj)
        {
            if (value.IsUndefined)
                continue;
            WriteString(key);
            _sb.Append(':');
            WriteValue(value);
            _sb.Append(',');
        }
        Close('}');
        _depth--;
    }

    private void WriteArray(JsonArray arr)
    {
        Enter();
        _sb.Append('[');
        foreach (var value in arr)
        {
            if (value.IsUndefined)
                continue;
            WriteValue(value);
            _sb.Append(',');
        }
        Close(']');
        _depth--;
    }

    // Replaces the final comma by the closing bracket, or closes an empty container.
    private void Close(char close)
    {
        if (_sb[^1] == ',')
            _sb[^1] = close;
        else
            _sb.Append(close);
    }

    private void WriteValue(JsonValue value)
    {
        switch (value.Valuetype)
        {
            case JsonType.BOOL:
                _sb.Append(value.ToBool() ? "true" : "false");
                break;
            case JsonType.NUMBER:
                _sb.Append(value.ToDouble().ToString("G15", CultureInfo.InvariantCulture));
                break;
            case JsonType.STRING:
                WriteString(value.ToString());
                break;
            case JsonType.ARRAY:
                WriteArray(value.ToArray());
                break;
            case JsonType.OBJECT:
                WriteObject(value.ToObject());
                break;
            default:
                _sb.Append("null");
                break;
        }
    }

    private void WriteString(string text)
    {
        _sb.Append('"');
        foreach (var c in text)
        {
            if (c is '\\' or '"')
                _sb.Append('\\');
            _sb.Append(c);
        }
        _sb.Append('"');
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Pesk.Host.Json;

/// <summary>
/// The tolerant reader. Whitespace is space, carriage return and line feed only; a bare
/// token (true, false, null, a number) ends at the end of the text or at one of , } ] space
/// CR LF. In strings only \" and \\ are escapes; any other backslash stays as it is.
/// </summary>
internal sealed class JsonParser
{
    private const NumberStyles NumberFormat = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private readonly string _text;
    private int _pos;
    private int _depth;

    public JsonParser(string text) => _text = text;

    public JsonObject ReadRootObject() => ReadObject();

    public JsonArray ReadRootArray() => ReadArray();

    private static bool IsWhitespace(char c) => c is ' ' or '\r' or '\n';

    private static bool EndsToken(char c) => c is ',' or '}' or ']' or ' ' or '\r' or '\n';

    private static FormatException TokenError(string token) => new("在\"" + token + "\"位置Json格式不正确！");

    private void Enter()
    {
        if (++_depth > JsonDocument.MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new FormatException(JsonDocument.TooDeepError);
    }

    // At "{".
    private JsonObject ReadObject()
    {
        Enter();
        _pos++;
        var obj = new JsonObject();
        var key = "";
        var expectingKey = true;
        while (true)
        {
            if (_pos >= _text.Length)
                throw new FormatException(JsonDocument.IncompleteError);
            var c = _text[_pos];
            if (c == '}')
            {
                _pos++;
                break;
            }
            if (IsWhitespace(c))
                _pos++;
            else if (c == ',')
            {
                key = "";
                expectingKey = true;
                _pos++;
            }
            else if (c == ':')
            {
                expectingKey = false;
                _pos++;
            }
            else if (c == '"' && expectingKey)
                key = ReadString();
            else
                obj.Add(key, ReadValue(c));
        }
        _depth--;
        return obj;
    }

    // At "[".
    private JsonArray ReadArray()
    {
        Enter();
        _pos++;
        var arr = new JsonArray();
        while (true)
        {
            if (_pos >= _text.Length)
                throw new FormatException(JsonDocument.IncompleteError);
            var c = _text[_pos];
            if (c == ']')
            {
                _pos++;
                break;
            }
            if (IsWhitespace(c) || c == ',')
                _pos++;
            else
                arr.Add(ReadValue(c));
        }
        _depth--;
        return arr;
    }

    private JsonValue ReadValue(char first) => first switch
    {
        '"' => new JsonValue(ReadString()),
        '[' => new JsonValue(ReadArray()),
        '{' => new JsonValue(ReadObject()),
        't' or 'f' => ReadBool(),
        'n' => ReadNull(),
        _ => ReadNumber(),
    };

    // At the opening quote.
    private string ReadString()
    {
        _pos++;
        var sb = new StringBuilder();
        while (_pos < _text.Length)
        {
            var c = _text[_pos++];
            if (c == '"')
                return sb.ToString();
            if (c == '\\' && _pos < _text.Length && _text[_pos] is '"' or '\\')
                c = _text[_pos++];
            sb.Append(c);
        }
        throw TokenError(sb.ToString());
    }

    private string ReadToken()
    {
        var start = _pos;
        while (_pos < _text.Length && !EndsToken(_text[_pos]))
            _pos++;
        return _text.Substring(start, _pos - start);
    }

    private JsonValue ReadBool()
    {
        var token = ReadToken();
        return token switch
        {
            "true" => new JsonValue(true),
            "false" => new JsonValue(false),
            _ => throw TokenError(token),
        };
    }

    private JsonValue ReadNull()
    {
        var token = ReadToken();
        return token == "null" ? new JsonValue() : throw TokenError(token);
    }

    private JsonValue ReadNumber()
    {
        var token = ReadToken();
        if (double.TryParse(token, NumberFormat, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
            return new JsonValue(number);
        throw TokenError(token);
    }
}

using System.Globalization;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>
/// Reads a schema in the sproto text form:
/// <code>
/// # a comment
/// .Person {
///     name 0 : string
///     id 1 : integer
///     .Phone { number 0 : string  type 1 : integer }
///     phones 2 : *Phone          # an array
///     byid 3 : *Phone(type)      # an array keyed by a field of its elements
///     money 4 : integer(2)       # a fixed-point number with two decimals
///     photo 5 : binary
///     ratio 6 : double
/// }
/// login 1 {
///     request { name 0 : string }
///     response Person            # or a block, or nil: an empty response
/// }
/// </code>
/// A type name in a field is looked up from the innermost enclosing type outwards; a
/// protocol's blocks become the types "login.request" and "login.response".
/// </summary>
internal sealed class SprotoTextParser
{
    private static readonly HashSet<string> Builtins = ["integer", "boolean", "string", "binary", "double"];

    private readonly string _text;
    private int _pos;
    private int _line = 1;

    private sealed class PendingField(string name, int tag, string typeName, bool array, string? key, string scope, int line)
    {
        public string Name = name;
        public int Tag = tag;
        public string TypeName = typeName;
        public bool Array = array;
        public string? Key = key;
        public string Scope = scope;
        public int Line = line;
    }

    private readonly List<(string Name, List<PendingField> Fields, int Line)> _types = [];
    private readonly List<(string Name, int Tag, string? Request, string? Response, bool Confirm, int Line)> _protocols = [];

    private SprotoTextParser(string text) => _text = text;

    public static SprotoSchema Parse(string text) => new SprotoTextParser(text).Run();

    private SprotoException Error(string message) => new($"schema line {_line}: {message}");

    private SprotoSchema Run()
    {
        while (Peek() is { } token)
        {
            if (token == ".")
            {
                Next();
                ReadType("");
            }
            else
                ReadProtocol();
        }
        return Build();
    }

    // ---- tokens -------------------------------------------------------------------------

    private void SkipSpace()
    {
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c == '\n')
                _line++;
            if (c == '#')
            {
                while (_pos < _text.Length && _text[_pos] != '\n')
                    _pos++;
                continue;
            }
            if (!char.IsWhiteSpace(c))
                return;
            _pos++;
        }
    }

    private string? Peek()
    {
        var (pos, line) = (_pos, _line);
        var token = Next();
        (_pos, _line) = (pos, line);
        return token;
    }

    private string? Next()
    {
        SkipSpace();
        if (_pos >= _text.Length)
            return null;
        var c = _text[_pos];
        if ("{}:*().".Contains(c))
        {
            _pos++;
            return c.ToString();
        }
        var start = _pos;
        while (_pos < _text.Length && (char.IsLetterOrDigit(_text[_pos]) || _text[_pos] is '_' or '.'))
            _pos++;
        if (_pos == start)
            throw Error($"unexpected '{c}'");
        return _text[start.._pos];
    }

    private string Expect(string? what = null)
    {
        var token = Next() ?? throw Error(what is null ? "unexpected end" : $"'{what}' expected at the end");
        if (what is not null && token != what)
            throw Error($"'{what}' expected, got '{token}'");
        return token;
    }

    private string Name(string what)
    {
        var token = Expect();
        if (!(char.IsLetter(token[0]) || token[0] == '_'))
            throw Error($"{what} expected, got '{token}'");
        return token;
    }

    private int Number(string what)
    {
        var token = Expect();
        if (!int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 0xffff)
            throw Error($"{what} expected, got '{token}'");
        return n;
    }

    // ---- grammar ------------------------------------------------------------------------

    private void ReadType(string scope)
    {
        var name = Name("type name");
        if (name.Contains('.'))
            throw Error($"type name '{name}' has a '.'");
        var full = scope.Length == 0 ? name : scope + "." + name;
        var line = _line;
        Expect("{");
        var fields = ReadFields(full);
        _types.Add((full, fields, line));
    }

    /// <summary>Fields and nested types up to the closing brace.</summary>
    private List<PendingField> ReadFields(string scope)
    {
        var fields = new List<PendingField>();
        while (true)
        {
            var token = Peek() ?? throw Error("'}' expected at the end");
            if (token == "}")
            {
                Next();
                return fields;
            }
            if (token == ".")
            {
                Next();
                ReadType(scope);
                continue;
            }
            var name = Name("field name");
            var line = _line;
            var tag = Number($"tag of field '{name}'");
            Expect(":");
            var array = false;
            if (Peek() == "*")
            {
                Next();
                array = true;
            }
            var typeName = Name($"type of field '{name}'");
            string? key = null;
            if (Peek() == "(")
            {
                Next();
                key = Peek() == ")" ? "" : Expect();
                Expect(")");
            }
            fields.Add(new PendingField(name, tag, typeName, array, key, scope, line));
        }
    }

    private void ReadProtocol()
    {
        var name = Name("protocol name or '.'");
        var line = _line;
        var tag = Number($"tag of protocol '{name}'");
        Expect("{");
        string? request = null, response = null;
        var confirm = false;
        while (true)
        {
            var token = Expect();
            if (token == "}")
                break;
            if (token is not ("request" or "response"))
                throw Error($"'request' or 'response' expected in protocol '{name}', got '{token}'");
            string? type;
            if (Peek() == "{")
            {
                Next();
                type = name + "." + token;
                _types.Add((type, ReadFields(type), _line));
            }
            else
            {
                type = Name($"{token} type of protocol '{name}'");
                if (type == "nil")
                {
                    if (token == "request")
                        throw Error($"the request of protocol '{name}' cannot be nil");
                    confirm = true;
                    type = null;
                }
            }
            if (token == "request")
                request = type;
            else
                response = type;
        }
        _protocols.Add((name, tag, request, response, confirm, line));
    }

    // ---- resolution ---------------------------------------------------------------------

    private SprotoSchema Build()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _, line) in _types)
        {
            if (!names.Add(name))
                throw new SprotoException($"schema line {line}: type '{name}' is defined twice");
        }
        var fieldsByType = new Dictionary<string, SprotoField[]>(StringComparer.Ordinal);
        var pendingByType = _types.ToDictionary(t => t.Name, t => t.Fields, StringComparer.Ordinal);
        var made = new Dictionary<string, SprotoType>(StringComparer.Ordinal);
        foreach (var (name, pending, _) in _types)
        {
            var fields = new List<SprotoField>();
            foreach (var p in pending)
            {
                var kind = p.TypeName switch
                {
                    "integer" => SprotoFieldKind.Integer,
                    "boolean" => SprotoFieldKind.Boolean,
                    "string" or "binary" => SprotoFieldKind.String,
                    "double" => SprotoFieldKind.Double,
                    _ => SprotoFieldKind.Struct,
                };
                long decimals = 0;
                var keyTag = -1;
                var map = false;
                if (p.Key is { } key)
                {
                    if (kind == SprotoFieldKind.Integer && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var digits))
                        decimals = (long)Math.Pow(10, digits);
                    else if (kind != SprotoFieldKind.Struct || !p.Array)
                        throw new SprotoException($"schema line {p.Line}: '({key})' after the type of field '{p.Name}'");
                    else
                    {
                        var element = Resolve(p, names);
                        var elementFields = pendingByType[element];
                        if (key.Length == 0)
                        {
                            if (elementFields.Count != 2)
                                throw new SprotoException($"schema line {p.Line}: the map '{p.Name}' needs a type of two fields, '{element}' has {elementFields.Count}");
                            map = true;
                            keyTag = elementFields.Min(f => f.Tag);
                        }
                        else
                        {
                            var k = elementFields.Find(f => f.Name == key)
                                ?? throw new SprotoException($"schema line {p.Line}: '{element}' has no field '{key}' to key '{p.Name}' by");
                            if (k.Array || !(k.TypeName is "integer" or "string" or "binary" or "boolean"))
                                throw new SprotoException($"schema line {p.Line}: the key '{key}' of '{p.Name}' is not an integer, string or boolean");
                            keyTag = k.Tag;
                        }
                    }
                }
                fields.Add(new SprotoField(p.Name, p.Tag, kind)
                {
                    Binary = p.TypeName == "binary",
                    Decimal = decimals,
                    Array = p.Array,
                    KeyTag = keyTag,
                    Map = map,
                });
            }
            fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            for (var i = 1; i < fields.Count; i++)
            {
                if (fields[i].Tag == fields[i - 1].Tag)
                    throw new SprotoException($"schema: tag {fields[i].Tag} is used twice in '{name}'");
            }
            if (fields.Select(f => f.Name).Distinct().Count() != fields.Count)
                throw new SprotoException($"schema: a field name is used twice in '{name}'");
            fieldsByType[name] = [.. fields];
            made[name] = new SprotoType(name, fieldsByType[name]);
        }
        foreach (var (name, pending, _) in _types)
        {
            foreach (var field in made[name].Fields)
            {
                if (field.Kind == SprotoFieldKind.Struct)
                    field.Struct = made[Resolve(pending.Find(p => p.Name == field.Name)!, names)];
            }
        }
        var protocols = new List<SprotoProtocol>();
        foreach (var (name, tag, request, response, confirm, line) in _protocols)
        {
            SprotoType? Lookup(string? type) => type is null ? null : made.GetValueOrDefault(type)
                ?? throw new SprotoException($"schema line {line}: protocol '{name}' names the unknown type '{type}'");
            protocols.Add(new SprotoProtocol(name, tag, Lookup(request), Lookup(response), confirm));
        }
        try
        {
            return new SprotoSchema([.. _types.Select(t => made[t.Name])], protocols);
        }
        catch (SprotoException ex)
        {
            throw new SprotoException("schema: " + ex.Message);
        }
    }

    /// <summary>The full name of a field's struct type: from the field's scope outwards.</summary>
    private static string Resolve(PendingField p, HashSet<string> names)
    {
        if (Builtins.Contains(p.TypeName))
            throw new SprotoException($"schema line {p.Line}: field '{p.Name}' is not of a struct type");
        for (var scope = p.Scope; ; scope = scope[..scope.LastIndexOf('.')])
        {
            var candidate = scope.Length == 0 ? p.TypeName : scope + "." + p.TypeName;
            if (names.Contains(candidate))
                return candidate;
            if (scope.Length == 0 || !scope.Contains('.'))
            {
                if (scope.Length > 0 && names.Contains(p.TypeName))
                    return p.TypeName;
                throw new SprotoException($"schema line {p.Line}: field '{p.Name}' names the unknown type '{p.TypeName}'");
            }
        }
    }
}

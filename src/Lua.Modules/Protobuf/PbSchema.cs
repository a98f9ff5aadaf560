using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Pesk.Lua.Modules.Protobuf;

/// <summary>
/// The types <c>pb.load</c> has loaded, from serialized <c>FileDescriptorSet</c>s parsed by
/// Google.Protobuf. Files may come in any order and in several loads: type names in fields are
/// resolved again after every change, and a type still missing is reported when it is used.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessageType> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnumType> _enums = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly Func<string, int> _intern;

    /// <param name="intern">Gives the index of a name in the module's name table.</param>
    public PbSchema(Func<string, int> intern) => _intern = intern;

    /// <summary>Changes whenever types are loaded or cleared.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Every type's full name, in load order.</summary>
    public IReadOnlyList<string> TypeNames => _order;

    /// <summary>Registry references that die with a removed type (defaults tables); the caller frees them.</summary>
    public List<int> DroppedRefs { get; } = [];

    /// <summary>Loads a serialized FileDescriptorSet; nothing changes when it is not one.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new PbException("bad descriptor (not a FileDescriptorSet: " + ex.Message + ")");
        }
        var messages = new List<(DescriptorProto Proto, PbMessageType Type)>();
        var enums = new List<(EnumDescriptorProto Proto, PbEnumType Type)>();
        foreach (var file in set.File)
        {
            var proto3 = file.Syntax == "proto3";
            var prefix = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType)
                enums.Add((e, NewEnum(prefix, e)));
            foreach (var m in file.MessageType)
                Collect(m, prefix, proto3, messages, enums);
        }
        // Checked whole before anything is replaced.
        foreach (var (proto, type) in messages)
            BuildFields(proto, type);
        foreach (var (proto, type) in enums)
            BuildValues(proto, type);
        foreach (var (_, type) in enums)
            PutEnum(type);
        foreach (var (_, type) in messages)
            PutMessage(type);
        Resolve();
        Version++;
    }

    private void PutEnum(PbEnumType type)
    {
        var name = type.FullName;
        if (_messages.Remove(name, out var old))
            DropRefs(old);
        else if (!_enums.ContainsKey(name))
            _order.Add(name);
        _enums[name] = type;
    }

    private void PutMessage(PbMessageType type)
    {
        var name = type.FullName;
        if (_messages.TryGetValue(name, out var old))
            DropRefs(old);
        else if (!_enums.Remove(name))
            _order.Add(name);
        _messages[name] = type;
    }

    private void DropRefs(PbMessageType type)
    {
        if (type.DefaultsRef != 0)
            DroppedRefs.Add(type.DefaultsRef);
        if (type.MetatableRef != 0)
            DroppedRefs.Add(type.MetatableRef);
        type.DefaultsRef = type.MetatableRef = 0;
    }

    private static PbEnumType NewEnum(string scope, EnumDescriptorProto proto)
    {
        if (string.IsNullOrEmpty(proto.Name))
            throw new PbException("bad descriptor (an enum without a name in '" + scope + "')");
        return new PbEnumType(scope + "." + proto.Name, proto.Name);
    }

    private static void Collect(DescriptorProto proto, string scope, bool proto3,
        List<(DescriptorProto, PbMessageType)> messages, List<(EnumDescriptorProto, PbEnumType)> enums)
    {
        if (string.IsNullOrEmpty(proto.Name))
            throw new PbException("bad descriptor (a message without a name in '" + scope + "')");
        var name = scope + "." + proto.Name;
        messages.Add((proto, new PbMessageType(name, proto.Name, proto3, proto.Options?.MapEntry == true)));
        foreach (var e in proto.EnumType)
            enums.Add((e, NewEnum(name, e)));
        foreach (var nested in proto.NestedType)
            Collect(nested, name, proto3, messages, enums);
    }

    private void BuildFields(DescriptorProto proto, PbMessageType type)
    {
        var fields = new PbField[proto.Field.Count];
        var max = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = proto.Field[i];
            if (string.IsNullOrEmpty(f.Name) || f.Number <= 0 || f.Number > 536870911)
                throw new PbException($"bad descriptor (field '{f.Name}' of '{type.FullName}' has number {f.Number})");
            if (!Enum.IsDefined(f.Type) || f.Type == 0)
                throw new PbException($"bad descriptor (field '{f.Name}' of '{type.FullName}' has no valid type)");
            if (f.Type is FieldType.Message or FieldType.Enum or FieldType.Group && !f.HasTypeName)
                throw new PbException($"bad descriptor (field '{f.Name}' of '{type.FullName}' names no type)");
            if (f.HasOneofIndex && (f.OneofIndex < 0 || f.OneofIndex >= proto.OneofDecl.Count))
                throw new PbException($"bad descriptor (field '{f.Name}' of '{type.FullName}' is in no declared oneof)");
            var field = new PbField(f, i, type.IsProto3, type.FullName) { NameIndex = _intern(f.Name) };
            if (!type.ByName.TryAdd(field.Name, field) || !type.ByNumber.TryAdd(field.Number, field))
                throw new PbException($"bad descriptor (field '{f.Name}' or number {f.Number} is used twice in '{type.FullName}')");
            ParseDefault(field, type);
            fields[i] = field;
            max = Math.Max(max, field.Number);
        }
        type.Fields = fields;
        type.EncodeOrder = [.. fields.OrderBy(f => f.Number)];
        type.DefaultFields = [.. fields.Where(f => f.TakesDefault)];
        type.RepeatedFields = [.. fields.Where(f => f.Repeated)];
        if (max < 256)
        {
            var direct = new PbField?[max + 1];
            foreach (var f in fields)
                direct[f.Number] = f;
            type.Direct = direct;
        }
        type.OneofNames = [.. proto.OneofDecl.Select(o => o.Name)];
    }

    private void BuildValues(EnumDescriptorProto proto, PbEnumType type)
    {
        var first = true;
        foreach (var v in proto.Value)
        {
            if (string.IsNullOrEmpty(v.Name))
                throw new PbException("bad descriptor (a value without a name in enum '" + type.FullName + "')");
            type.ByName[v.Name] = v.Number;
            if (type.NameIndexByValue.TryAdd(v.Number, _intern(v.Name)))
                type.NameByValue[v.Number] = v.Name;
            if (first)
                type.FirstValue = v.Number;
            first = false;
        }
    }

    private static void ParseDefault(PbField field, PbMessageType type)
    {
        var text = field.DefaultText;
        if (text is null)
            return;
        try
        {
            switch (field.Type)
            {
                case FieldType.Double or FieldType.Float:
                    field.DefaultNumber = text switch
                    {
                        "inf" => double.PositiveInfinity,
                        "-inf" => double.NegativeInfinity,
                        "nan" => double.NaN,
                        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
                    };
                    break;
                case FieldType.Uint64 or FieldType.Fixed64 or FieldType.Uint32 or FieldType.Fixed32:
                    field.DefaultUnsigned = ulong.Parse(text, CultureInfo.InvariantCulture);
                    field.DefaultNumber = field.DefaultUnsigned;
                    break;
                case FieldType.Bool:
                    field.DefaultBool = text == "true";
                    break;
                case FieldType.String:
                    field.DefaultBytes = Encoding.UTF8.GetBytes(text);
                    break;
                case FieldType.Bytes:
                    field.DefaultBytes = Unescape(text);
                    break;
                case FieldType.Enum or FieldType.Message or FieldType.Group:
                    break;
                default:
                    field.DefaultInteger = long.Parse(text, CultureInfo.InvariantCulture);
                    field.DefaultNumber = field.DefaultInteger;
                    break;
            }
        }
        catch (FormatException)
        {
            throw new PbException($"bad descriptor (default '{text}' of field '{field.Name}' of '{type.FullName}')");
        }
        catch (OverflowException)
        {
            throw new PbException($"bad descriptor (default '{text}' of field '{field.Name}' of '{type.FullName}')");
        }
    }

    /// <summary>The C escapes protoc writes for a bytes default.</summary>
    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                bytes.Add((byte)c);
                continue;
            }
            c = text[++i];
            if (c is >= '0' and <= '7')
            {
                var v = 0;
                for (var n = 0; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++)
                    v = v * 8 + (text[i] - '0');
                i--;
                bytes.Add((byte)v);
                continue;
            }
            if (c == 'x')
            {
                var v = 0;
                var n = 0;
                while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                {
                    v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                    n++;
                }
                bytes.Add((byte)v);
                continue;
            }
            bytes.Add(c switch
            {
                'n' => (byte)'\n',
                'r' => (byte)'\r',
                't' => (byte)'\t',
                'a' => 7,
                'b' => 8,
                'f' => 12,
                'v' => 11,
                _ => (byte)c,
            });
        }
        return [.. bytes];
    }

    /// <summary>Points every field at its message or enum type as now loaded.</summary>
    private void Resolve()
    {
        foreach (var type in _messages.Values)
        {
            foreach (var field in type.Fields)
            {
                field.MessageType = null;
                field.EnumType = null;
                if (field.TypeName is not { } name)
                    continue;
                var full = Qualify(name, field.Scope);
                if (field.Type == FieldType.Enum)
                {
                    field.EnumType = full is null ? null : _enums.GetValueOrDefault(full);
                    if (field.EnumType is { } e)
                        field.DefaultEnum = field.DefaultText is { } d && e.ByName.TryGetValue(d, out var v) ? v : e.FirstValue;
                }
                else
                    field.MessageType = full is null ? null : _messages.GetValueOrDefault(full);
            }
        }
    }

    /// <summary>The full name a field's type name refers to: as it is when qualified, else looked up from the innermost scope outwards.</summary>
    private string? Qualify(string name, string scope)
    {
        if (name.StartsWith('.'))
            return name;
        for (var s = scope; ; s = s[..s.LastIndexOf('.')])
        {
            var candidate = s + "." + name;
            if (_messages.ContainsKey(candidate) || _enums.ContainsKey(candidate))
                return candidate;
            if (s.Length == 0)
                return null;
        }
    }

    public IEnumerable<PbMessageType> Messages => _messages.Values;

    public IEnumerable<PbEnumType> Enums => _enums.Values;

    public PbMessageType? FindMessage(ReadOnlySpan<byte> name) => Find(_messages, name);

    public PbEnumType? FindEnum(ReadOnlySpan<byte> name) => Find(_enums, name);

    private static T? Find<T>(Dictionary<string, T> map, ReadOnlySpan<byte> name) where T : class
    {
        if (PbModule.TryLookup(map, name, out var found))
            return found;
        if (name.Length == 0 || name[0] == (byte)'.' || name.Length > 512)
            return null;
        Span<byte> dotted = stackalloc byte[name.Length + 1];
        dotted[0] = (byte)'.';
        name.CopyTo(dotted[1..]);
        return PbModule.TryLookup(map, dotted, out found) ? found : null;
    }

    public PbMessageType? FindMessage(string name) =>
        _messages.GetValueOrDefault(name) ?? (name.StartsWith('.') ? null : _messages.GetValueOrDefault("." + name));

    public PbEnumType? FindEnum(string name) =>
        _enums.GetValueOrDefault(name) ?? (name.StartsWith('.') ? null : _enums.GetValueOrDefault("." + name));

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        foreach (var type in _messages.Values)
            DropRefs(type);
        _messages.Clear();
        _enums.Clear();
        _order.Clear();
        Version++;
    }

    /// <summary>Forgets one type; false when there is none of that name.</summary>
    public bool Clear(string name)
    {
        var full = FindMessage(name)?.FullName ?? FindEnum(name)?.FullName;
        if (full is null)
            return false;
        if (_messages.Remove(full, out var m))
            DropRefs(m);
        _enums.Remove(full);
        _order.Remove(full);
        Resolve();
        Version++;
        return true;
    }
}

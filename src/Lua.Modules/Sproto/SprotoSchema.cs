using System.Text;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>
/// A loaded sproto schema. Its binary form, as the schema compiler writes it, is itself a sproto
/// message:
/// <code>
/// .type { .field { name 0 : string  buildin 1 : integer  type 2 : integer  tag 3 : integer
///                  array 4 : boolean  key 5 : integer  map 6 : boolean }
///         name 0 : string  fields 1 : *field }
/// .protocol { name 0 : string  tag 1 : integer  request 2 : integer  response 3 : integer  confirm 4 : boolean }
/// .group { type 0 : *type  protocol 1 : *protocol }
/// </code>
/// A field's buildin is 0 integer, 1 boolean, 2 string, 3 double, absent for a struct, whose
/// "type" is then its index in the type list; an integer's "type" is its decimal multiplier
/// (100 for integer(2)), a string's is 1 for binary. Types are listed by name, protocols by tag.
/// </summary>
internal sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoProtocol> _protocolsByTag = [];

    public SprotoSchema(IReadOnlyList<SprotoType> types, IReadOnlyList<SprotoProtocol> protocols)
    {
        Types = types;
        Protocols = protocols;
        var id = 0;
        foreach (var t in types)
        {
            foreach (var f in t.Fields)
                f.Id = id++;
            if (!_types.TryAdd(t.Name, t))
                throw new SprotoException($"type '{t.Name}' is defined twice");
        }
        foreach (var p in protocols)
        {
            if (!_protocolsByName.TryAdd(p.Name, p) || !_protocolsByTag.TryAdd(p.Tag, p))
                throw new SprotoException($"protocol '{p.Name}' (tag {p.Tag}) is defined twice");
        }
    }

    public IReadOnlyList<SprotoType> Types { get; }

    /// <summary>The number of fields of all types: field ids run from 0 to this.</summary>
    public int FieldCount => Types.Sum(t => t.Fields.Length);

    public IReadOnlyList<SprotoProtocol> Protocols { get; }

    public SprotoType? FindType(string name) => _types.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(string name) => _protocolsByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(int tag) => _protocolsByTag.GetValueOrDefault(tag);

    // ---- the binary form ------------------------------------------------------------------

    private sealed class RawField
    {
        public string Name = "";
        public long? Buildin;
        public long Type = -1;
        public long Tag = -1;
        public bool Array;
        public long Key = -1;
        public bool Map;
    }

    public static SprotoSchema FromBinary(ReadOnlySpan<byte> data)
    {
        var group = new List<SprotoEntry>();
        SprotoEntry.Read(data, group);
        var rawTypes = new List<(string Name, List<RawField> Fields)>();
        var rawProtocols = new List<(string Name, long Tag, long Request, long Response, bool Confirm)>();
        foreach (var e in group)
        {
            if (!e.InData)
                continue;
            var array = data.Slice(e.Offset, e.Length);
            if (e.Tag == 0)
                ForEachElement(array, element => rawTypes.Add(ReadType(element)));
            else if (e.Tag == 1)
                ForEachElement(array, element => rawProtocols.Add(ReadProtocol(element)));
        }
        var types = new SprotoType[rawTypes.Count];
        var fieldsOf = new SprotoField[rawTypes.Count][];
        for (var i = 0; i < types.Length; i++)
        {
            var (name, raw) = rawTypes[i];
            var fields = new SprotoField[raw.Count];
            for (var k = 0; k < fields.Length; k++)
            {
                var f = raw[k];
                if (f.Tag is < 0 or > 0xffff)
                    throw new SprotoException($"bad schema: field '{f.Name}' of '{name}' has tag {f.Tag}");
                var kind = f.Buildin is null ? SprotoFieldKind.Struct : (SprotoFieldKind)f.Buildin.Value;
                if (kind is < SprotoFieldKind.Integer or > SprotoFieldKind.Double && f.Buildin is not null)
                    throw new SprotoException($"bad schema: field '{f.Name}' of '{name}' has built-in type {f.Buildin}");
                if (kind == SprotoFieldKind.Struct && (f.Type < 0 || f.Type >= rawTypes.Count))
                    throw new SprotoException($"bad schema: field '{f.Name}' of '{name}' names type {f.Type}");
                fields[k] = new SprotoField(f.Name, (int)f.Tag, kind)
                {
                    Binary = kind == SprotoFieldKind.String && f.Type == 1,
                    Decimal = kind == SprotoFieldKind.Integer && f.Type > 1 ? f.Type : 0,
                    Array = f.Array,
                    KeyTag = f.Key >= 0 ? (int)f.Key : -1,
                    Map = f.Map,
                };
            }
            Array.Sort(fields, (a, b) => a.Tag.CompareTo(b.Tag));
            for (var k = 1; k < fields.Length; k++)
            {
                if (fields[k].Tag == fields[k - 1].Tag)
                    throw new SprotoException($"bad schema: tag {fields[k].Tag} is used twice in '{name}'");
            }
            fieldsOf[i] = fields;
            types[i] = new SprotoType(name, fields);
        }
        for (var i = 0; i < types.Length; i++)
        {
            var raw = rawTypes[i].Fields;
            foreach (var field in fieldsOf[i])
            {
                if (field.Kind == SprotoFieldKind.Struct)
                    field.Struct = types[raw.First(r => r.Name == field.Name).Type];
            }
        }
        SprotoType? TypeAt(long index, string protocol) =>
            index < 0 ? null : index < types.Length ? types[index] : throw new SprotoException($"bad schema: protocol '{protocol}' names type {index}");
        var protocols = rawProtocols
            .Select(p => new SprotoProtocol(p.Name, (int)p.Tag, TypeAt(p.Request, p.Name), TypeAt(p.Response, p.Name), p.Confirm))
            .ToArray();
        return new SprotoSchema(types, protocols);
    }

    private delegate void ElementReader(ReadOnlySpan<byte> element);

    /// <summary>The elements of an array of structs: each a 32-bit size and a message.</summary>
    private static void ForEachElement(ReadOnlySpan<byte> array, ElementReader read)
    {
        while (array.Length > 0)
        {
            if (array.Length < 4)
                throw new SprotoException("bad schema: an array element runs past the end");
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(array);
            if (size > (uint)(array.Length - 4))
                throw new SprotoException("bad schema: an array element runs past the end");
            read(array.Slice(4, (int)size));
            array = array[(4 + (int)size)..];
        }
    }

    private static (string, List<RawField>) ReadType(ReadOnlySpan<byte> data)
    {
        var entries = new List<SprotoEntry>();
        SprotoEntry.Read(data, entries);
        var name = "";
        var fields = new List<RawField>();
        foreach (var e in entries)
        {
            if (e.Tag == 0 && e.InData)
                name = Encoding.UTF8.GetString(data.Slice(e.Offset, e.Length));
            else if (e.Tag == 1 && e.InData)
                ForEachElement(data.Slice(e.Offset, e.Length), element => fields.Add(ReadField(element)));
        }
        if (name.Length == 0)
            throw new SprotoException("bad schema: a type without a name");
        return (name, fields);
    }

    private static RawField ReadField(ReadOnlySpan<byte> data)
    {
        var entries = new List<SprotoEntry>();
        SprotoEntry.Read(data, entries);
        var f = new RawField();
        foreach (var e in entries)
        {
            switch (e.Tag)
            {
                case 0: f.Name = e.InData ? Encoding.UTF8.GetString(data.Slice(e.Offset, e.Length)) : ""; break;
                case 1: f.Buildin = e.Integer(data); break;
                case 2: f.Type = e.Integer(data); break;
                case 3: f.Tag = e.Integer(data); break;
                case 4: f.Array = e.Integer(data) != 0; break;
                case 5: f.Key = e.Integer(data); break;
                case 6: f.Map = e.Integer(data) != 0; break;
            }
        }
        if (f.Name.Length == 0)
            throw new SprotoException("bad schema: a field without a name");
        return f;
    }

    private static (string, long, long, long, bool) ReadProtocol(ReadOnlySpan<byte> data)
    {
        var entries = new List<SprotoEntry>();
        SprotoEntry.Read(data, entries);
        string name = "";
        long tag = -1, request = -1, response = -1;
        var confirm = false;
        foreach (var e in entries)
        {
            switch (e.Tag)
            {
                case 0: name = e.InData ? Encoding.UTF8.GetString(data.Slice(e.Offset, e.Length)) : ""; break;
                case 1: tag = e.Integer(data); break;
                case 2: request = e.Integer(data); break;
                case 3: response = e.Integer(data); break;
                case 4: confirm = e.Integer(data) != 0; break;
            }
        }
        if (name.Length == 0 || tag < 0)
            throw new SprotoException("bad schema: a protocol without a name or tag");
        return (name, tag, request, response, confirm);
    }

    /// <summary>The binary form: types by name, fields by tag, protocols by tag.</summary>
    public byte[] ToBinary()
    {
        var types = Types.OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        var index = types.Select((t, i) => (t, i)).ToDictionary(x => x.t, x => x.i);
        var w = new SprotoWriter();
        var group = w.Begin(2);
        var at = w.BeginData(ref group, 0);
        foreach (var t in types)
        {
            var size = w.BeginSized();
            var m = w.Begin(2);
            var name = w.BeginData(ref m, 0);
            w.Bytes(Encoding.UTF8.GetBytes(t.Name));
            w.EndData(name);
            if (t.Fields.Length > 0)
            {
                var list = w.BeginData(ref m, 1);
                foreach (var f in t.Fields)
                {
                    var fsize = w.BeginSized();
                    var fm = w.Begin(7);
                    var fname = w.BeginData(ref fm, 0);
                    w.Bytes(Encoding.UTF8.GetBytes(f.Name));
                    w.EndData(fname);
                    if (f.Kind != SprotoFieldKind.Struct)
                        w.Integer(ref fm, 1, (long)f.Kind);
                    if (f.Kind == SprotoFieldKind.Struct)
                        w.Integer(ref fm, 2, index[f.Struct!]);
                    else if (f.Binary)
                        w.Integer(ref fm, 2, 1);
                    else if (f.Decimal > 0)
                        w.Integer(ref fm, 2, f.Decimal);
                    w.Integer(ref fm, 3, f.Tag);
                    if (f.Array)
                        w.Inline(ref fm, 4, 1);
                    if (f.KeyTag >= 0)
                        w.Integer(ref fm, 5, f.KeyTag);
                    if (f.Map)
                        w.Inline(ref fm, 6, 1);
                    w.End(fm);
                    w.EndData(fsize);
                }
                w.EndData(list);
            }
            w.End(m);
            w.EndData(size);
        }
        w.EndData(at);
        if (Protocols.Count > 0)
        {
            at = w.BeginData(ref group, 1);
            foreach (var p in Protocols.OrderBy(p => p.Tag))
            {
                var size = w.BeginSized();
                var m = w.Begin(5);
                var name = w.BeginData(ref m, 0);
                w.Bytes(Encoding.UTF8.GetBytes(p.Name));
                w.EndData(name);
                w.Integer(ref m, 1, p.Tag);
                if (p.Request is not null)
                    w.Integer(ref m, 2, index[p.Request]);
                if (p.Response is not null)
                    w.Integer(ref m, 3, index[p.Response]);
                if (p.Confirm)
                    w.Inline(ref m, 4, 1);
                w.End(m);
                w.EndData(size);
            }
            w.EndData(at);
        }
        w.End(group);
        return w.Written.ToArray();
    }
}

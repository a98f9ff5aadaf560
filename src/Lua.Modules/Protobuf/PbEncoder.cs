/*
 * Serialises a Lua table into protobuf wire bytes and leaves them on the Lua stack as a string.
 * EncodeAndPush resets the buffers, then EncodeMessage walks the fields and recurses through
 * EncodeValue, EncodeRepeated, EncodeMap and EncodeNested, which add items and return byte counts;
 * the library then calls InternalWriteTo to play the items back. Length prefixes are added before
 * their content and patched once its size is known. The item list, arena, key list and output
 * buffer belong to the instance and are reused, so it handles one call at a time.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Pesk.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Pesk.Lua.Modules.Protobuf;

/// <summary>
/// Encodes a Lua table as a message in two passes: the first reads the table through the C API
/// into a flat list of wire items with every length known; the second writes them into the
/// output buffer, whose size is then exact. Fields go out in number order and map entries in
/// key order, so the same table always gives the same bytes.
/// </summary>
internal sealed unsafe class PbEncoder : IMessage<PbEncoder>, IBufferMessage
{
    /// <summary>
    /// Depths 0 to 99 are accepted. Without the limit, a table that contains itself would recurse
    /// until a stack ran out.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>Field values a message holds on the stack before they are popped together.</summary>
    private const int ValuesHeld = 16;

    private enum Kind : byte
    {
        Varint,
        Fixed32,
        Fixed64,
        Bytes,
        /// <summary>A length prefix: the tag and length of a message or packed run that follows.</summary>
        Length,
        /// <summary>A tag alone (group start and end).</summary>
        Tag,
    }

    /// <summary>
    /// What the second pass needs for one wire element. Bits holds a scalar already in wire form,
    /// with zigzag or float conversion applied; Offset and Length locate bytes in the arena; a
    /// Length item uses Length alone.
    /// </summary>
    private struct Item
    {
        public Kind Kind;
        public uint Tag;
        public ulong Bits;
        public int Offset;
        public int Length;
    }

    private readonly PbModule _module;
    private Item[] _items = new Item[64];
    private int _count;
    /// <summary>
    /// Copies of string values and string map keys. Items refer to them by offset, since growing
    /// replaces the array.
    /// </summary>
    private byte[] _arena = new byte[256];
    private int _arenaUsed;
    private byte[] _output = new byte[256];
    private int _size;
    private nint L;
    private int _names;
    private PbOptions _options = null!;
    /// <summary>
    /// Map keys being sorted. Offset tells the kind: 0 or more is a string's place in the arena, -1
    /// a number, -2 false and -3 true. Slot is the key's index in the Lua table that keeps the
    /// keys.
    /// </summary>
    private readonly List<(double Number, int Offset, int Length, int Slot)> _keys = [];

    public PbEncoder(PbModule module) => _module = module;

    /// <summary>Encodes the table at stack index <paramref name="table"/> (absolute) and pushes the bytes as a string.</summary>
    public void EncodeAndPush(nint state, int names, PbMessageType type, int table)
    {
        L = state;
        _names = names;
        _options = _module.Options;
        _count = 0;
        _arenaUsed = 0;
        _keys.Clear(); // what a failed call left
        _size = EncodeMessage(type, table, 0);
        if (_output.Length < _size)
            _output = new byte[Math.Max(_size, _output.Length * 2)];
        // The library requires a span of exactly the message's size, so a byte count that
        // disagrees with what InternalWriteTo writes ends in an exception.
        this.WriteTo(_output.AsSpan(0, _size));
        fixed (byte* p = _output)
            lua_pushlstring(L, p, (nuint)_size);
    }

    // ---- first pass: the table to items ---------------------------------------------------

    private ref Item Add(Kind kind, uint tag)
    {
        // Growing replaces the array, so a reference returned from here is good only until the
        // next Add. Code that patches a length after encoding its content goes back through the
        // index.
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        ref var item = ref _items[_count++];
        item.Kind = kind;
        item.Tag = tag;
        item.Bits = 0;
        item.Offset = item.Length = 0;
        return ref item;
    }

    private static int TagSize(uint tag) => tag == 0 ? 0 : CodedOutputStream.ComputeRawVarint32Size(tag);

    /// <summary>Items for the fields of the table at <paramref name="table"/>; returns their size in bytes.</summary>
    private int EncodeMessage(PbMessageType type, int table, int depth)
    {
        if (depth >= MaxDepth)
            throw new PbException($"message '{type.FullName}' nested more than {MaxDepth} deep (a table that holds itself?)");
        // Field values stay on the stack (up to ValuesHeld of them) and are popped together;
        // a nested value needs at most 8 more slots.
        if (lua_checkstack(L, ValuesHeld + 8) == 0)
            throw new PbException($"message '{type.FullName}' nested too deep for the Lua stack");
        var size = 0;
        var skipDefaults = !_options.EncodeDefaults;
        // Each field pushes exactly one value, nil included, so value stays in step with the stack
        // top. With first at 10, slots 10 to 25 are used; at 26 they are popped together and value
        // returns to 10.
        var first = lua_gettop(L) + 1;
        var value = first;
        foreach (var field in type.EncodeOrder)
        {
            if (value == first + ValuesHeld)
            {
                lua_settop(L, first - 1);
                value = first;
            }
            // The second call replaces the name on the stack with the field's value. The raw get
            // ignores metatables, so defaults supplied that way are not encoded.
            lua_rawgeti(L, _names, field.NameIndex);
            lua_rawget(L, table);
            if (field.FromDouble)
            {
                // A number or numeric string: what the general path below makes of it too.
                int ok;
                var d = lua_tonumberx(L, value, &ok);
                if (ok != 0)
                {
                    // Zero is left out just for fields with implicit presence, where a reader
                    // cannot tell it from an absent field, and when the options do not ask for
                    // defaults.
                    var skip = field.ImplicitPresence && skipDefaults;
                    size += field.Type is FieldType.Float or FieldType.Double
                        ? AddNumber(field, field.Tag, d, skip)
                        : AddInteger(field, field.Tag, Truncate(d), skip);
                    value++;
                    continue;
                }
            }
            var t = lua_type(L, value);
            if (t != LUA_TNIL)
            {
                if (!field.Repeated)
                    size += EncodeValue(field, type, value, t, field.Tag, depth, skipDefault: field.ImplicitPresence && skipDefaults);
                else if (t != LUA_TTABLE)
                    throw new PbException($"table expected for field '{field.Name}' of '{type.FullName}', got {TypeName(t)}");
                else if (field.IsMap)
                    size += EncodeMap(field, type, value, depth);
                else
                    size += EncodeRepeated(field, type, value, depth);
            }
            value++;
        }
        lua_settop(L, first - 1);
        return size;
    }

    private int EncodeRepeated(PbField field, PbMessageType type, int array, int depth)
    {
        var size = 0;
        if (field.Packed)
        {
            // The prefix is added ahead of its elements and its length filled in later. For field
            // 4 holding the int32 values 1 and 300 the payload is 1 + 2 bytes, so the whole takes
            // 1 + 1 + 3 = 5.
            var first = _count;
            Add(Kind.Length, WireFormat.MakeTag(field.Number, WireFormat.WireType.LengthDelimited));
            var payload = 0;
            // The array ends at its first nil: of {1, nil, 3} just the 1 is written.
            for (var i = 1; ; i++)
            {
                lua_rawgeti(L, array, i);
                var t = lua_type(L, -1);
                if (t == LUA_TNIL)
                {
                    lua_settop(L, -2);
                    break;
                }
                // Elements go without tags, and zeros are kept because dropping one would shift
                // the others. An element takes at least one byte, so a payload of 0 means there
                // were none.
                payload += EncodeValue(field, type, lua_gettop(L), t, 0, depth, skipDefault: false);
                lua_settop(L, -2);
            }
            if (payload == 0)
            {
                _count = first; // an empty packed field is left out
                return 0;
            }
            _items[first].Length = payload;
            return TagSize(_items[first].Tag) + CodedOutputStream.ComputeLengthSize(payload) + payload;
        }
        for (var i = 1; ; i++)
        {
            lua_rawgeti(L, array, i);
            var t = lua_type(L, -1);
            if (t == LUA_TNIL)
            {
                lua_settop(L, -2);
                return size;
            }
            size += EncodeValue(field, type, lua_gettop(L), t, field.Tag, depth, skipDefault: false);
            lua_settop(L, -2);
        }
    }

    /// <summary>Map entries in key order (numbers, then strings by their bytes, then false and true).</summary>
    private int EncodeMap(PbField field, PbMessageType type, int map, int depth)
    {
        var entry = field.MessageType!;
        var keyField = entry.Find(1) ?? throw new PbException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Find(2) ?? throw new PbException($"map entry '{entry.FullName}' has no value field");
        // The keys are kept in a table of their own while they are sorted.
        lua_createtable(L, 0, 0);
        var keys = lua_gettop(L);
        var first = _keys.Count;
        var n = 0;
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            // Drops the value and keeps the key, which lua_next needs to find the following one.
            lua_settop(L, -2);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, ++n);
            // The type is tested before any conversion: lua_tolstring on a number key would change
            // it in place and confuse lua_next.
            var kt = lua_type(L, -1);
            if (kt == LUA_TSTRING)
            {
                nuint len;
                var p = lua_tolstring(L, -1, &len);
                var offset = CopyToArena(new ReadOnlySpan<byte>(p, checked((int)len)));
                _keys.Add((double.NaN, offset, (int)len, n));
            }
            else if (kt == LUA_TNUMBER)
                _keys.Add((lua_tonumberx(L, -1, null), -1, 0, n));
            else if (kt == LUA_TBOOLEAN)
                _keys.Add((double.NaN, -2 - lua_toboolean(L, -1), 0, n));
            else
                throw new PbException($"bad key of map field '{field.Name}' of '{type.FullName}' ({TypeName(kt)})");
        }
        // The span looks into the list's own storage. The sorted keys are copied out and removed
        // from the list before any value is encoded, because nested maps use the same list.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys)[first..];
        var arena = _arena;
        span.Sort((a, b) => CompareKeys(a, b, arena));
        var order = span.ToArray();
        _keys.RemoveRange(first, _keys.Count - first);
        var size = 0;
        foreach (var key in order)
        {
            var head = _count;
            Add(Kind.Length, WireFormat.MakeTag(field.Number, WireFormat.WireType.LengthDelimited));
            lua_rawgeti(L, keys, key.Slot);
            var k = lua_gettop(L);
            // The value is fetched before the key is encoded. A number key of a string field is
            // turned into a string in its stack slot, and a lookup made after that would miss the
            // entry.
            lua_pushvalue(L, k);
            lua_rawget(L, map);
            var body = EncodeValue(keyField, entry, k, lua_type(L, k), keyField.Tag, depth + 1, skipDefault: false);
            body += EncodeValue(valueField, entry, k + 1, lua_type(L, k + 1), valueField.Tag, depth + 1, skipDefault: false);
            lua_settop(L, k - 1);
            _items[head].Length = body;
            size += TagSize(_items[head].Tag) + CodedOutputStream.ComputeLengthSize(body) + body;
        }
        lua_settop(L, keys - 1);
        return size;
    }

    /// <summary>
    /// Numbers come first, in numeric order, and two strings compare byte by byte. The last line
    /// sorts by falling Offset, which puts strings before booleans and false (-2) before true (-3).
    /// </summary>
    private static int CompareKeys((double Number, int Offset, int Length, int Slot) a, (double Number, int Offset, int Length, int Slot) b, byte[] arena)
    {
        if (a.Offset == -1 || b.Offset == -1)
            return a.Offset == -1 && b.Offset == -1 ? a.Number.CompareTo(b.Number) : a.Offset == -1 ? -1 : 1;
        if (a.Offset >= 0 && b.Offset >= 0)
            return arena.AsSpan(a.Offset, a.Length).SequenceCompareTo(arena.AsSpan(b.Offset, b.Length));
        return b.Offset.CompareTo(a.Offset);
    }

    private int CopyToArena(ReadOnlySpan<byte> bytes)
    {
        // Growth at least doubles the array: with 200 of 256 bytes used, 100 more give 512.
        // Offsets handed out earlier stay valid because the content is copied along.
        if (_arena.Length - _arenaUsed < bytes.Length)
            Array.Resize(ref _arena, Math.Max(_arena.Length * 2, _arenaUsed + bytes.Length));
        var offset = _arenaUsed;
        bytes.CopyTo(_arena.AsSpan(offset));
        _arenaUsed += bytes.Length;
        return offset;
    }

    /// <summary>One value of a field, with its tag unless <paramref name="tag"/> is 0; returns its size (0 when left out as a default).</summary>
    private int EncodeValue(PbField field, PbMessageType type, int index, int t, uint tag, int depth, bool skipDefault)
    {
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Uint32 or FieldType.Sint32 or FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64
                or FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Fixed64 or FieldType.Sfixed64:
                return AddInteger(field, tag, Integer(field, type, index, t), skipDefault);
            case FieldType.Float or FieldType.Double:
                return AddNumber(field, tag, Number(field, type, index, t), skipDefault);
            case FieldType.Bool:
                return AddScalar(Kind.Varint, tag, Bool(field, type, index, t) ? 1UL : 0UL, skipDefault);
            case FieldType.Enum:
                return AddScalar(Kind.Varint, tag, (ulong)(long)EnumValue(field, type, index, t), skipDefault);
            case FieldType.String or FieldType.Bytes:
                return EncodeBytes(field, type, index, t, tag, skipDefault);
            default:
                return EncodeNested(field, type, index, t, tag, depth);
        }
    }

    /// <summary>
    /// Values outside a 32-bit type keep their low 32 bits. A negative int32 is sign-extended and
    /// takes ten bytes; the sint types use zigzag, which maps 0, -1, 1, -2 to 0, 1, 2, 3 so that
    /// small negatives stay short.
    /// </summary>
    private int AddInteger(PbField field, uint tag, long v, bool skipDefault) => field.Type switch
    {
        FieldType.Int32 => AddScalar(Kind.Varint, tag, (ulong)(long)(int)v, skipDefault),
        FieldType.Uint32 => AddScalar(Kind.Varint, tag, (uint)v, skipDefault),
        FieldType.Sint32 => AddScalar(Kind.Varint, tag, (uint)(((int)v << 1) ^ ((int)v >> 31)), skipDefault),
        FieldType.Int64 or FieldType.Uint64 => AddScalar(Kind.Varint, tag, (ulong)v, skipDefault),
        FieldType.Sint64 => AddScalar(Kind.Varint, tag, (ulong)((v << 1) ^ (v >> 63)), skipDefault),
        FieldType.Fixed32 or FieldType.Sfixed32 => AddScalar(Kind.Fixed32, tag, (uint)v, skipDefault),
        _ => AddScalar(Kind.Fixed64, tag, (ulong)v, skipDefault),
    };

    /// <summary>
    /// The bits decide what counts as a default, so negative zero, whose sign bit is set, is still
    /// written.
    /// </summary>
    private int AddNumber(PbField field, uint tag, double d, bool skipDefault) => field.Type == FieldType.Float
        ? AddScalar(Kind.Fixed32, tag, BitConverter.SingleToUInt32Bits((float)d), skipDefault)
        : AddScalar(Kind.Fixed64, tag, BitConverter.DoubleToUInt64Bits(d), skipDefault);

    /// <summary>
    /// Returns the bytes the item will take, which must match what InternalWriteTo writes for its
    /// kind: 300 as a varint with a one-byte tag counts 3.
    /// </summary>
    private int AddScalar(Kind kind, uint tag, ulong bits, bool skipDefault)
    {
        if (skipDefault && bits == 0)
            return 0;
        ref var item = ref Add(kind, tag);
        item.Bits = bits;
        return TagSize(tag) + kind switch
        {
            Kind.Fixed32 => 4,
            Kind.Fixed64 => 8,
            _ => CodedOutputStream.ComputeRawVarint64Size(bits),
        };
    }

    private int EncodeBytes(PbField field, PbMessageType type, int index, int t, uint tag, bool skipDefault)
    {
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw Expected("string", field, type, t);
        nuint len;
        // A number is accepted as its text. lua_tolstring converts the stack slot in place, which
        // changes the copy on the stack and not the script's table.
        var p = t == LUA_TSTRING ? lua_tolstring_of_string(L, index, &len) : lua_tolstring(L, index, &len);
        var length = checked((int)len);
        if (skipDefault && length == 0)
            return 0;
        ref var item = ref Add(Kind.Bytes, tag);
        item.Offset = CopyToArena(new ReadOnlySpan<byte>(p, length));
        item.Length = length;
        return TagSize(tag) + CodedOutputStream.ComputeLengthSize(length) + length;
    }

    private int EncodeNested(PbField field, PbMessageType type, int index, int t, uint tag, int depth)
    {
        if (t != LUA_TTABLE)
            throw Expected("table", field, type, t);
        var inner = field.MessageType ?? throw new PbException($"type '{field.TypeName}' of field '{field.Name}' of '{type.FullName}' is not loaded");
        if (field.Type == FieldType.Group)
        {
            // A group has no length prefix: its body stands between a start and an end tag with
            // the same field number, and both tags count towards the size.
            var number = field.Number;
            Add(Kind.Tag, WireFormat.MakeTag(number, WireFormat.WireType.StartGroup));
            var body = EncodeMessage(inner, index, depth + 1);
            var end = WireFormat.MakeTag(number, WireFormat.WireType.EndGroup);
            Add(Kind.Tag, end);
            return TagSize(field.Tag) + body + TagSize(end);
        }
        // The index is kept, not the reference, because encoding the body may grow the array. An
        // empty message still costs its tag and a zero length, so the reader sees that it was
        // present.
        var head = _count;
        Add(Kind.Length, tag);
        var size = EncodeMessage(inner, index, depth + 1);
        _items[head].Length = size;
        return TagSize(_items[head].Tag) + CodedOutputStream.ComputeLengthSize(size) + size;
    }

    private static PbException Expected(string what, PbField field, PbMessageType type, int got) =>
        new($"{what} expected for field '{field.Name}' of '{type.FullName}', got {TypeName(got)}");

    private double Number(PbField field, PbMessageType type, int index, int t)
    {
        if (t == LUA_TNUMBER)
            return lua_tonumberx(L, index, null);
        int ok = 0;
        var d = t is LUA_TNUMBER or LUA_TSTRING ? lua_tonumberx(L, index, &ok) : 0;
        if (ok == 0)
            throw Expected("number", field, type, t);
        return d;
    }

    private bool Bool(PbField field, PbMessageType type, int index, int t) => t switch
    {
        LUA_TBOOLEAN => lua_toboolean(L, index) != 0,
        LUA_TNUMBER => lua_tonumberx(L, index, null) != 0,
        _ => throw Expected("boolean", field, type, t),
    };

    private int EnumValue(PbField field, PbMessageType type, int index, int t)
    {
        if (t == LUA_TNUMBER)
            return (int)(long)lua_tonumberx(L, index, null);
        if (t != LUA_TSTRING)
            throw Expected("enum name or number", field, type, t);
        // Tried first by the address of the Lua string, which stands for its text because equal
        // strings are interned, so no bytes are compared. A string not found that way is looked up
        // by its bytes and then read as a number: "7" gives 7.
        if (field.EnumType is { } e && e.ByAddress.TryGetValue((nint)lua_topointer(L, index), out var value))
            return value;
        nuint len;
        var p = lua_tolstring_of_string(L, index, &len);
        var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        if (field.EnumType is { } known && PbModule.TryLookup(known.ByName, bytes, out value))
            return value;
        var text = Encoding.UTF8.GetString(bytes);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return (int)number;
        throw new PbException($"unknown value '{text}' of enum '{field.TypeName}' for field '{field.Name}' of '{type.FullName}'");
    }

    /// <summary>
    /// An integer field's value: a number (truncated towards zero), or a string for 64-bit values
    /// that a double cannot hold: decimal or 0x hex, optionally signed, with or without a leading "#".
    /// </summary>
    private long Integer(PbField field, PbMessageType type, int index, int t)
    {
        // A number, or for a 32-bit field a numeric string, which a double holds exactly.
        if (t == LUA_TNUMBER)
            return Truncate(lua_tonumberx(L, index, null));
        if (t != LUA_TSTRING)
            throw Expected("number", field, type, t);
        // A 64-bit field skips this because a double would round long digit strings:
        // "9007199254740993" would become 9007199254740992. A string Lua cannot read as a number,
        // such as "#12", goes on to ParseInteger.
        if (!field.Wide)
        {
            int ok;
            var d = lua_tonumberx(L, index, &ok);
            if (ok != 0)
                return Truncate(d);
        }
        nuint len;
        var p = lua_tolstring_of_string(L, index, &len);
        var text = Encoding.UTF8.GetString(p, checked((int)len));
        return ParseInteger(text) ?? throw new PbException($"integer expected for field '{field.Name}' of '{type.FullName}', got '{text}'");
    }

    /// <summary>
    /// Rounds towards zero and clamps: -1.9 gives -1, and NaN gives 0. From 2^63 up the value goes
    /// through ulong, so the bits of a uint64 survive in a long: 9223372036854775808 comes out as
    /// long.MinValue. The upper clamp is the largest double below 2^64.
    /// </summary>
    private static long Truncate(double d)
    {
        if (double.IsNaN(d))
            return 0;
        return d >= 9223372036854775808.0 ? (long)(ulong)Math.Min(d, 18446744073709549568.0) : (long)Math.Max(d, -9223372036854775808.0);
    }

    internal static long? ParseInteger(string text)
    {
        // Strips "#", then the sign, then the hex prefix, the order in which PbDecoder writes
        // them: "#-0x10" gives -16. Text that is not a whole number gives null.
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#"))
            s = s[1..];
        var negative = false;
        if (s.StartsWith("-"))
        {
            negative = true;
            s = s[1..];
        }
        else if (s.StartsWith("+"))
            s = s[1..];
        ulong magnitude;
        if (s.StartsWith("0x") || s.StartsWith("0X"))
        {
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
                return null;
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            // Accepts whole numbers in other notations: "1e3" gives 1000, while "1.5" gives null.
            // The upper bound keeps d within the range of long.
            if (!negative && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && d < 9.2e18)
                return (long)d;
            return null;
        }
        // The result carries the 64 bits whatever the field's sign: "18446744073709551615" gives
        // -1, which has the same bits, and "-9223372036854775808" gives long.MinValue.
        return negative ? (long)(0 - magnitude) : (long)magnitude;
    }

    // ---- second pass: items to bytes --------------------------------------------------------

    public void InternalWriteTo(ref WriteContext ctx)
    {
        // Plays the items back in the order they were added, which is the wire order. No Lua table
        // is read in this pass, so neither the item array nor the arena is replaced while it runs.
        var items = _items;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref items[i];
            // Most tags are one or two bytes: written raw, as generated code does.
            var tag = item.Tag;
            if (tag == 0)
            {
            }
            else if (tag < 0x80)
                ctx.WriteRawTag((byte)tag);
            else if (tag < 0x4000)
                ctx.WriteRawTag((byte)(tag | 0x80), (byte)(tag >> 7));
            else
                ctx.WriteTag(tag);
            switch (item.Kind)
            {
                case Kind.Varint: ctx.WriteUInt64(item.Bits); break;
                case Kind.Fixed32: ctx.WriteFixed32((uint)item.Bits); break;
                case Kind.Fixed64: ctx.WriteFixed64(item.Bits); break;
                // Wraps the arena's bytes without copying them. WriteBytes also writes the length
                // prefix, which EncodeBytes has counted.
                case Kind.Bytes: ctx.WriteBytes(UnsafeByteOperations.UnsafeWrap(_arena.AsMemory(item.Offset, item.Length))); break;
                case Kind.Length: ctx.WriteLength(item.Length); break;
            }
        }
    }

    public int CalculateSize() => _size;

    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    public void MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    public void InternalMergeFrom(ref ParseContext ctx) => throw new NotSupportedException();

    public MessageDescriptor Descriptor => throw new NotSupportedException();

    public void MergeFrom(PbEncoder message) => throw new NotSupportedException();

    public PbEncoder Clone() => throw new NotSupportedException();

    public bool Equals(PbEncoder? other) => ReferenceEquals(this, other);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => 0;
}

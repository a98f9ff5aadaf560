using System.Buffers.Binary;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>Encodes Lua tables as sproto messages and decodes messages into Lua tables, through the C API.</summary>
internal sealed unsafe class SprotoCodec
{
    public const int MaxDepth = 100;

    private readonly SprotoWriter _writer = new();
    private readonly List<List<SprotoEntry>> _entries = [];
    private readonly List<long> _integers = [];
    private readonly List<(double Number, byte[]? Text, bool Flag, int Slot)> _keys = [];
    private nint L;
    private int _names;

    /// <summary>For the schema being used: the index in the name table of each field's name, by field id.</summary>
    public int[] NameIndexes { get; set; } = [];

    private void PushName(SprotoField field) => lua_rawgeti(L, _names, NameIndexes[field.Id]);

    private static SprotoException Expected(string what, SprotoType type, SprotoField field, int got) =>
        new($"{what} expected for field '{field.Name}' of '{type.Name}', got {TypeName(got)}");

    // ---- encoding ---------------------------------------------------------------------

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the message as a string.</summary>
    public void EncodeAndPush(nint state, int names, SprotoType type, int table)
    {
        L = state;
        _names = names;
        _writer.Clear();
        _keys.Clear(); // what a failed call left
        EncodeStruct(type, table, 0);
        var written = _writer.Written;
        fixed (byte* p = written)
            lua_pushlstring(L, p, (nuint)written.Length);
    }

    private void EncodeStruct(SprotoType type, int table, int depth)
    {
        if (depth >= MaxDepth)
            throw new SprotoException($"'{type.Name}' nested more than {MaxDepth} deep (a table that holds itself?)");
        if (depth > 0)
            lua_checkstack(L, 8);
        var m = _writer.Begin(type.Fields.Length);
        foreach (var field in type.Fields)
        {
            PushName(field);
            lua_rawget(L, table);
            var value = lua_gettop(L);
            var t = lua_type(L, value);
            if (t != LUA_TNIL)
            {
                if (!field.Array)
                    EncodeValue(ref m, type, field, value, depth);
                else if (t != LUA_TTABLE)
                    throw Expected("table", type, field, t);
                else
                    EncodeArray(ref m, type, field, value, depth);
            }
            lua_settop(L, value - 1);
        }
        _writer.End(m);
    }

    private long Integer(SprotoType type, SprotoField field, int index)
    {
        var t = lua_type(L, index);
        int ok = 0;
        var d = t is LUA_TNUMBER or LUA_TSTRING ? lua_tonumberx(L, index, &ok) : 0;
        if (ok == 0)
            throw Expected("integer", type, field, t);
        if (field.Decimal > 0)
            d = Math.Floor(d * field.Decimal + 0.5);
        return double.IsNaN(d) ? 0 : (long)Math.Clamp(d, -9223372036854775808.0, 9223372036854774784.0);
    }

    private double Double(SprotoType type, SprotoField field, int index)
    {
        var t = lua_type(L, index);
        int ok = 0;
        var d = t is LUA_TNUMBER or LUA_TSTRING ? lua_tonumberx(L, index, &ok) : 0;
        if (ok == 0)
            throw Expected("number", type, field, t);
        return d;
    }

    private bool Boolean(SprotoType type, SprotoField field, int index)
    {
        var t = lua_type(L, index);
        if (t != LUA_TBOOLEAN)
            throw Expected("boolean", type, field, t);
        return lua_toboolean(L, index) != 0;
    }

    private ReadOnlySpan<byte> Bytes(SprotoType type, SprotoField field, int index)
    {
        var t = lua_type(L, index);
        if (t is not (LUA_TSTRING or LUA_TNUMBER))
            throw Expected("string", type, field, t);
        nuint len;
        var p = lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private void EncodeValue(ref SprotoWriter.Message m, SprotoType type, SprotoField field, int index, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                _writer.Integer(ref m, field.Tag, Integer(type, field, index));
                break;
            case SprotoFieldKind.Boolean:
                _writer.Inline(ref m, field.Tag, Boolean(type, field, index) ? 1 : 0);
                break;
            case SprotoFieldKind.Double:
                var d = Double(type, field, index);
                var at = _writer.BeginData(ref m, field.Tag);
                _writer.Double(d);
                _writer.EndData(at);
                break;
            case SprotoFieldKind.String:
                var bytes = Bytes(type, field, index);
                at = _writer.BeginData(ref m, field.Tag);
                _writer.Bytes(bytes);
                _writer.EndData(at);
                break;
            default:
                var t = lua_type(L, index);
                if (t != LUA_TTABLE)
                    throw Expected("table", type, field, t);
                at = _writer.BeginData(ref m, field.Tag);
                EncodeStruct(field.Struct!, index, depth + 1);
                _writer.EndData(at);
                break;
        }
    }

    private void EncodeArray(ref SprotoWriter.Message m, SprotoType type, SprotoField field, int array, int depth)
    {
        var at = _writer.BeginData(ref m, field.Tag);
        if (field.Kind == SprotoFieldKind.Struct && (field.KeyTag >= 0 || field.Map))
            EncodeKeyed(type, field, array, depth);
        else
        {
            var n = (int)lua_objlen(L, array);
            switch (field.Kind)
            {
                case SprotoFieldKind.Integer:
                    _integers.Clear();
                    var wide = false;
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, array, i);
                        var v = Integer(type, field, lua_gettop(L));
                        lua_settop(L, -2);
                        wide |= v is < int.MinValue or > int.MaxValue;
                        _integers.Add(v);
                    }
                    if (n > 0)
                    {
                        _writer.Byte(wide ? (byte)8 : (byte)4);
                        foreach (var v in _integers)
                        {
                            if (wide)
                                _writer.Int64(v);
                            else
                                _writer.Int32((int)v);
                        }
                    }
                    break;
                case SprotoFieldKind.Double:
                    if (n > 0)
                        _writer.Byte(8);
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, array, i);
                        _writer.Double(Double(type, field, lua_gettop(L)));
                        lua_settop(L, -2);
                    }
                    break;
                case SprotoFieldKind.Boolean:
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, array, i);
                        _writer.Byte(Boolean(type, field, lua_gettop(L)) ? (byte)1 : (byte)0);
                        lua_settop(L, -2);
                    }
                    break;
                case SprotoFieldKind.String:
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, array, i);
                        var bytes = Bytes(type, field, lua_gettop(L));
                        var size = _writer.BeginSized();
                        _writer.Bytes(bytes);
                        _writer.EndData(size);
                        lua_settop(L, -2);
                    }
                    break;
                default:
                    for (var i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, array, i);
                        var element = lua_gettop(L);
                        if (lua_type(L, element) != LUA_TTABLE)
                            throw Expected("table", type, field, lua_type(L, element));
                        var size = _writer.BeginSized();
                        EncodeStruct(field.Struct!, element, depth + 1);
                        _writer.EndData(size);
                        lua_settop(L, -2);
                    }
                    break;
            }
        }
        _writer.EndData(at);
    }

    /// <summary>
    /// A table keyed by the elements' key field (<c>*T(key)</c>: its values are the elements) or a
    /// map (<c>*T()</c>: key and value become the two fields), in key order.
    /// </summary>
    private void EncodeKeyed(SprotoType type, SprotoField field, int table, int depth)
    {
        var element = field.Struct!;
        lua_createtable(L, 0, 0);
        var keys = lua_gettop(L);
        var first = _keys.Count;
        var n = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            lua_settop(L, -2);
            lua_pushvalue(L, -1);
            lua_rawseti(L, keys, ++n);
            switch (lua_type(L, -1))
            {
                case LUA_TNUMBER: _keys.Add((lua_tonumberx(L, -1, null), null, false, n)); break;
                case LUA_TSTRING:
                    nuint len;
                    var p = lua_tolstring(L, -1, &len);
                    _keys.Add((0, new ReadOnlySpan<byte>(p, checked((int)len)).ToArray(), false, n));
                    break;
                case LUA_TBOOLEAN: _keys.Add((lua_toboolean(L, -1), null, true, n)); break;
                default: throw new SprotoException($"bad key of field '{field.Name}' of '{type.Name}' ({TypeName(lua_type(L, -1))})");
            }
        }
        var order = _keys.GetRange(first, n);
        _keys.RemoveRange(first, n);
        order.Sort(static (a, b) =>
        {
            var ka = a.Text is not null ? 1 : a.Flag ? 2 : 0;
            var kb = b.Text is not null ? 1 : b.Flag ? 2 : 0;
            if (ka != kb)
                return ka.CompareTo(kb);
            return ka == 1 ? a.Text.AsSpan().SequenceCompareTo(b.Text) : a.Number.CompareTo(b.Number);
        });
        foreach (var key in order)
        {
            lua_rawgeti(L, keys, key.Slot);
            var k = lua_gettop(L);
            lua_pushvalue(L, k);
            lua_rawget(L, table);
            var size = _writer.BeginSized();
            if (field.Map)
            {
                // The pair as a struct of the map type's two fields.
                lua_createtable(L, 0, 2);
                var pair = lua_gettop(L);
                PushName(element.Fields[0]);
                lua_pushvalue(L, k);
                lua_rawset(L, pair);
                PushName(element.Fields[1]);
                lua_pushvalue(L, k + 1);
                lua_rawset(L, pair);
                EncodeStruct(element, pair, depth + 1);
            }
            else
            {
                if (lua_type(L, k + 1) != LUA_TTABLE)
                    throw Expected("table", type, field, lua_type(L, k + 1));
                EncodeStruct(element, k + 1, depth + 1);
            }
            _writer.EndData(size);
            lua_settop(L, k - 1);
        }
        lua_settop(L, keys - 1);
    }

    // ---- decoding ---------------------------------------------------------------------

    /// <summary>Decodes the message at the start of <paramref name="data"/> into the table at <paramref name="table"/>; returns its size.</summary>
    public int Decode(nint state, int names, SprotoType type, ReadOnlySpan<byte> data, int table)
    {
        L = state;
        _names = names;
        return DecodeStruct(type, data, table, 0);
    }

    private List<SprotoEntry> EntriesAt(int depth)
    {
        while (_entries.Count <= depth)
            _entries.Add([]);
        return _entries[depth];
    }

    private int DecodeStruct(SprotoType type, ReadOnlySpan<byte> data, int table, int depth)
    {
        if (depth >= MaxDepth)
            throw new SprotoException($"'{type.Name}' nested more than {MaxDepth} deep");
        if (depth > 0)
            lua_checkstack(L, 8);
        var entries = EntriesAt(depth);
        var size = SprotoEntry.Read(data, entries);
        foreach (var e in entries)
        {
            var field = type.Find(e.Tag);
            if (field is null)
                continue; // a field of a newer schema
            PushName(field);
            if (field.Array)
            {
                if (!e.InData)
                    throw new SprotoException($"malformed message: the array '{field.Name}' of '{type.Name}' is not in the data part");
                lua_createtable(L, 0, 0);
                DecodeArray(type, field, data.Slice(e.Offset, e.Length), lua_gettop(L), depth);
            }
            else
                PushValue(type, field, e, data, depth);
            lua_rawset(L, table);
        }
        return size;
    }

    private void PushInteger(SprotoField field, long v)
    {
        if (field.Decimal > 0)
            lua_pushnumber(L, (double)v / field.Decimal);
        else
            lua_pushnumber(L, v);
    }

    private void PushValue(SprotoType type, SprotoField field, SprotoEntry e, ReadOnlySpan<byte> data, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                PushInteger(field, e.Integer(data));
                return;
            case SprotoFieldKind.Boolean:
                if (e.InData)
                    throw new SprotoException($"malformed message: the boolean '{field.Name}' of '{type.Name}' is in the data part");
                lua_pushboolean(L, e.Value != 0 ? 1 : 0);
                return;
        }
        if (!e.InData)
            throw new SprotoException($"malformed message: '{field.Name}' of '{type.Name}' is not in the data part");
        var bytes = data.Slice(e.Offset, e.Length);
        switch (field.Kind)
        {
            case SprotoFieldKind.Double:
                if (bytes.Length != 8)
                    throw new SprotoException($"malformed message: the double '{field.Name}' of '{type.Name}' has {bytes.Length} bytes");
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(bytes));
                return;
            case SprotoFieldKind.String:
                lua_pushbytes(L, bytes);
                return;
            default:
                lua_createtable(L, 0, field.Struct!.Fields.Length);
                DecodeStruct(field.Struct!, bytes, lua_gettop(L), depth + 1);
                return;
        }
    }

    private void DecodeArray(SprotoType type, SprotoField field, ReadOnlySpan<byte> bytes, int array, int depth)
    {
        if (bytes.Length == 0)
            return;
        var n = 0;
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer or SprotoFieldKind.Double:
                int width = bytes[0];
                var ok = field.Kind == SprotoFieldKind.Double ? width == 8 : width is 4 or 8;
                if (!ok || (bytes.Length - 1) % width != 0)
                    throw new SprotoException($"malformed message: the array '{field.Name}' of '{type.Name}' has elements of {width} bytes in {bytes.Length - 1}");
                for (var at = 1; at < bytes.Length; at += width)
                {
                    var item = bytes.Slice(at, width);
                    if (field.Kind == SprotoFieldKind.Double)
                        lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(item));
                    else
                        PushInteger(field, width == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
                    lua_rawseti(L, array, ++n);
                }
                return;
            case SprotoFieldKind.Boolean:
                foreach (var b in bytes)
                {
                    lua_pushboolean(L, b != 0 ? 1 : 0);
                    lua_rawseti(L, array, ++n);
                }
                return;
        }
        while (bytes.Length > 0)
        {
            if (bytes.Length < 4)
                throw new SprotoException($"malformed message: an element of '{field.Name}' of '{type.Name}' runs past the end");
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
            if (size > (uint)(bytes.Length - 4))
                throw new SprotoException($"malformed message: an element of '{field.Name}' of '{type.Name}' ({size} bytes) runs past the end");
            var item = bytes.Slice(4, (int)size);
            bytes = bytes[(4 + (int)size)..];
            if (field.Kind == SprotoFieldKind.String)
            {
                lua_pushbytes(L, item);
                lua_rawseti(L, array, ++n);
                continue;
            }
            var element = field.Struct!;
            lua_createtable(L, 0, element.Fields.Length);
            var t = lua_gettop(L);
            DecodeStruct(element, item, t, depth + 1);
            if (field.Map)
            {
                // t[first field] = second field
                PushName(element.Fields[0]);
                lua_rawget(L, t);
                PushName(element.Fields[1]);
                lua_rawget(L, t);
                StoreKeyed(type, field, array);
                lua_settop(L, t - 1);
            }
            else if (field.KeyTag >= 0)
            {
                PushName(element.Find(field.KeyTag)!);
                lua_rawget(L, t);
                lua_pushvalue(L, t);
                StoreKeyed(type, field, array);
                lua_settop(L, t - 1);
            }
            else
                lua_rawseti(L, array, ++n);
        }
    }

    /// <summary>Sets array[key] = value from the top two slots; a missing key is an error, not a Lua error.</summary>
    private void StoreKeyed(SprotoType type, SprotoField field, int array)
    {
        var kt = lua_type(L, -2);
        if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumberx(L, -2, null))))
            throw new SprotoException($"malformed message: an element of '{field.Name}' of '{type.Name}' has no key");
        lua_rawset(L, array);
    }

    // ---- defaults -------------------------------------------------------------------------

    /// <summary>Pushes a table of the type's defaults: 0, false, "" and 0.0 for the scalar fields.</summary>
    public void PushDefaults(nint state, int names, SprotoType type)
    {
        L = state;
        _names = names;
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var field in type.Fields)
        {
            if (field.Array || field.Kind == SprotoFieldKind.Struct)
                continue;
            PushName(field);
            switch (field.Kind)
            {
                case SprotoFieldKind.Boolean: lua_pushboolean(L, 0); break;
                case SprotoFieldKind.String: lua_pushbytes(L, []); break;
                default: lua_pushnumber(L, 0); break;
            }
            lua_rawset(L, -3);
        }
    }
}

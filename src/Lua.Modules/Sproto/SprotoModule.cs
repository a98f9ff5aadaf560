// Lua.Modules/Sproto: the sproto.core module: schema text parser, packing and codec, its Lua side
// in Sproto.lua. Uses the Lua C API and EmbeddedLua.

using System.Runtime.CompilerServices;
using System.Text;
using Pesk.Lua.Support;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua.Modules.Sproto;

/// <summary>
/// The "sproto.core" module of one state. Schemas and their types reach scripts as light
/// userdata handles; <c>saveproto</c> and <c>loadproto</c> share a schema between states through
/// 16 process-wide slots.
/// </summary>
internal sealed unsafe class SprotoModule
{
    public const int SaveSlots = 16;

    private static readonly SprotoSchema?[] s_saved = new SprotoSchema?[SaveSlots];

    private readonly List<object?> _handles = [null];
    private readonly Dictionary<object, int> _handleOf = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<SprotoSchema, int[]> _nameIndexes = [];
    private readonly ModuleNames _names = new(keepAddresses: false);
    private readonly SprotoCodec _codec = new();

    private sealed record TypeHandle(SprotoSchema Schema, SprotoType Type);

    public static void Open(LuaModuleBuilder module)
    {
        var m = new SprotoModule();
        module.Function("newproto", m.NewProto);
        module.Function("deleteproto", m.DeleteProto);
        module.Function("querytype", m.QueryType);
        module.Function("encode", m.Encode);
        module.Function("decode", m.Decode);
        module.Function("pack", Pack);
        module.Function("unpack", Unpack);
        module.Function("protocol", m.Protocol);
        module.Function("saveproto", m.SaveProto);
        module.Function("loadproto", m.LoadProto);
        module.Function("default", m.Default);
        module.Function("parse", Parse);
        module.Script = EmbeddedLua.Read(typeof(SprotoModule).Assembly, "Sproto.lua");
    }

    // ---- handles and names ------------------------------------------------------------

    private void PushHandle(nint L, object target)
    {
        if (!_handleOf.TryGetValue(target, out var id))
        {
            id = _handles.Count;
            _handles.Add(target);
            _handleOf[target] = id;
        }
        lua_pushlightuserdata(L, (void*)(nint)id);
    }

    private T? HandleArg<T>(nint L, int index) where T : class
    {
        if (lua_type(L, index) != LUA_TLIGHTUSERDATA)
            return null;
        var id = (nint)lua_touserdata(L, index);
        return id > 0 && id < _handles.Count ? _handles[(int)id] as T : null;
    }

    /// <summary>Pushes the name table (new names stored) for a schema; the codec then finds its field names by id.</summary>
    private int PushNames(nint L, SprotoSchema schema)
    {
        if (!_nameIndexes.TryGetValue(schema, out var indexes))
        {
            indexes = new int[schema.FieldCount];
            foreach (var t in schema.Types)
            {
                foreach (var f in t.Fields)
                    indexes[f.Id] = _names.Intern(f.Name);
            }
            _nameIndexes.Add(schema, indexes);
        }
        var names = _names.Push(L);
        _codec.NameIndexes = indexes;
        return names;
    }

    private static ReadOnlySpan<byte> StringArg(nint L, int index, out bool ok)
    {
        ok = lua_type(L, index) == LUA_TSTRING;
        if (!ok)
            return default;
        nuint len;
        var p = lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static int BadArgument(nint L, int index, string function, string expected) =>
        LuaModuleBuilder.Fail(L, $"bad argument #{index} to '{function}' ({expected} expected, got {TypeName(lua_type(L, index))})");

    /// <summary>The bytes of a message argument: a string, or a light userdata and a size.</summary>
    private static ReadOnlySpan<byte> BlobArg(nint L, int index, string function, out int failure)
    {
        failure = 0;
        if (lua_type(L, index) == LUA_TLIGHTUSERDATA)
        {
            if (lua_type(L, index + 1) != LUA_TNUMBER)
            {
                failure = BadArgument(L, index + 1, function, "size");
                return default;
            }
            var size = lua_tonumberx(L, index + 1, null);
            if (!(size >= 0 && size <= int.MaxValue)) // NaN too
            {
                failure = LuaModuleBuilder.Fail(L, $"{function}: bad size {size}");
                return default;
            }
            return new ReadOnlySpan<byte>(lua_touserdata(L, index), (int)size);
        }
        var data = StringArg(L, index, out var ok);
        if (!ok)
            failure = BadArgument(L, index, function, "string");
        return data;
    }

    // ---- functions ----------------------------------------------------------------------

    /// <summary>A schema from its binary form, or from its text (anything without a zero byte is taken for text).</summary>
    private int NewProto(nint L)
    {
        var data = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "sproto.core.newproto", "string");
        try
        {
            var schema = data.Contains((byte)0) || data.Length == 0
                ? SprotoSchema.FromBinary(data)
                : SprotoTextParser.Parse(Encoding.UTF8.GetString(data));
            PushHandle(L, schema);
            return 1;
        }
        catch (SprotoException ex)
        {
            return LuaModuleBuilder.Fail(L, "sproto.core.newproto: " + ex.Message);
        }
    }

    private static int Parse(nint L)
    {
        var data = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "sproto.core.parse", "string");
        try
        {
            lua_pushbytes(L, SprotoTextParser.Parse(Encoding.UTF8.GetString(data)).ToBinary());
            return 1;
        }
        catch (SprotoException ex)
        {
            return LuaModuleBuilder.Fail(L, "sproto.core.parse: " + ex.Message);
        }
    }

    /// <summary>Forgets a schema's handle and its types' handles in this state.</summary>
    private int DeleteProto(nint L)
    {
        if (HandleArg<SprotoSchema>(L, 1) is not { } schema)
            return BadArgument(L, 1, "sproto.core.deleteproto", "sproto");
        for (var i = 1; i < _handles.Count; i++)
        {
            if (_handles[i] is { } h && (ReferenceEquals(h, schema) || h is TypeHandle t && ReferenceEquals(t.Schema, schema)))
            {
                _handleOf.Remove(h);
                _handles[i] = null;
                if (h is TypeHandle th)
                    _typeHandles.Remove(th.Type);
            }
        }
        return 0;
    }

    private int QueryType(nint L)
    {
        if (HandleArg<SprotoSchema>(L, 1) is not { } schema)
            return BadArgument(L, 1, "sproto.core.querytype", "sproto");
        var name = StringArg(L, 2, out var ok);
        if (!ok)
            return BadArgument(L, 2, "sproto.core.querytype", "type name");
        var type = schema.FindType(Encoding.UTF8.GetString(name));
        if (type is null)
            return 0;
        PushHandle(L, TypeHandleOf(schema, type));
        return 1;
    }

    private readonly Dictionary<SprotoType, TypeHandle> _typeHandles = new(ReferenceEqualityComparer.Instance);

    private TypeHandle TypeHandleOf(SprotoSchema schema, SprotoType type)
    {
        if (!_typeHandles.TryGetValue(type, out var h))
            _typeHandles[type] = h = new TypeHandle(schema, type);
        return h;
    }

    private int Encode(nint L)
    {
        if (HandleArg<TypeHandle>(L, 1) is not { } st)
            return BadArgument(L, 1, "sproto.core.encode", "sproto type");
        if (lua_type(L, 2) != LUA_TTABLE)
            return BadArgument(L, 2, "sproto.core.encode", "table");
        var names = PushNames(L, st.Schema);
        try
        {
            _codec.EncodeAndPush(L, names, st.Type, 2);
            return 1;
        }
        catch (SprotoException ex)
        {
            return LuaModuleBuilder.Fail(L, "sproto.core.encode: " + ex.Message);
        }
    }

    /// <summary>decode(type, string | lightuserdata, size [, table]) or decode(type, string [, table]): the table and the bytes read.</summary>
    private int Decode(nint L)
    {
        if (HandleArg<TypeHandle>(L, 1) is not { } st)
            return BadArgument(L, 1, "sproto.core.decode", "sproto type");
        var data = BlobArg(L, 2, "sproto.core.decode", out var failure);
        if (failure != 0)
            return failure;
        var into = lua_type(L, 2) == LUA_TLIGHTUSERDATA ? 4 : 3;
        var given = lua_type(L, into) == LUA_TTABLE;
        var names = PushNames(L, st.Schema);
        int table;
        if (given)
            table = into;
        else
        {
            lua_createtable(L, 0, st.Type.Fields.Length);
            table = lua_gettop(L);
        }
        try
        {
            var size = _codec.Decode(L, names, st.Type, data, table);
            lua_pushvalue(L, table);
            lua_pushnumber(L, size);
            return 2;
        }
        catch (SprotoException ex)
        {
            return LuaModuleBuilder.Fail(L, "sproto.core.decode: " + ex.Message);
        }
    }

    private static int Pack(nint L)
    {
        var data = BlobArg(L, 1, "sproto.core.pack", out var failure);
        if (failure != 0)
            return failure;
        lua_pushbytes(L, SprotoPacking.Pack(data));
        return 1;
    }

    private static int Unpack(nint L)
    {
        var data = BlobArg(L, 1, "sproto.core.unpack", out var failure);
        if (failure != 0)
            return failure;
        try
        {
            lua_pushbytes(L, SprotoPacking.Unpack(data));
            return 1;
        }
        catch (SprotoException ex)
        {
            return LuaModuleBuilder.Fail(L, "sproto.core.unpack: " + ex.Message);
        }
    }

    /// <summary>
    /// protocol(sp, name) gives tag, request type, response type; protocol(sp, tag) gives the
    /// name instead of the tag. A protocol whose response is nil gives true for its response.
    /// </summary>
    private int Protocol(nint L)
    {
        if (HandleArg<SprotoSchema>(L, 1) is not { } schema)
            return BadArgument(L, 1, "sproto.core.protocol", "sproto");
        SprotoProtocol? p;
        var byTag = lua_type(L, 2) == LUA_TNUMBER;
        if (byTag)
            p = schema.FindProtocol((int)lua_tonumberx(L, 2, null));
        else
        {
            var name = StringArg(L, 2, out var ok);
            if (!ok)
                return BadArgument(L, 2, "sproto.core.protocol", "protocol name or tag");
            p = schema.FindProtocol(Encoding.UTF8.GetString(name));
        }
        if (p is null)
            return 0;
        if (byTag)
            lua_pushstring(L, p.Name);
        else
            lua_pushnumber(L, p.Tag);
        if (p.Request is { } request)
            PushHandle(L, TypeHandleOf(schema, request));
        else
            lua_pushnil(L);
        if (p.Response is { } response)
            PushHandle(L, TypeHandleOf(schema, response));
        else if (p.Confirm)
            lua_pushboolean(L, 1);
        else
            lua_pushnil(L);
        return 3;
    }

    private static int SlotArg(nint L, int index, string function, out int failure)
    {
        failure = 0;
        var slot = lua_type(L, index) == LUA_TNUMBER ? (int)lua_tonumberx(L, index, null) : -1;
        if (slot is < 0 or >= SaveSlots)
            failure = LuaModuleBuilder.Fail(L, $"bad argument #{index} to '{function}' (a slot from 0 to {SaveSlots - 1} expected)");
        return slot;
    }

    private int SaveProto(nint L)
    {
        if (HandleArg<SprotoSchema>(L, 1) is not { } schema)
            return BadArgument(L, 1, "sproto.core.saveproto", "sproto");
        var slot = SlotArg(L, 2, "sproto.core.saveproto", out var failure);
        if (failure != 0)
            return failure;
        Volatile.Write(ref s_saved[slot], schema);
        return 0;
    }

    private int LoadProto(nint L)
    {
        var slot = SlotArg(L, 1, "sproto.core.loadproto", out var failure);
        if (failure != 0)
            return failure;
        if (Volatile.Read(ref s_saved[slot]) is not { } schema)
            return LuaModuleBuilder.Fail(L, $"sproto.core.loadproto: no sproto saved in slot {slot}");
        PushHandle(L, schema);
        return 1;
    }

    private int Default(nint L)
    {
        if (HandleArg<TypeHandle>(L, 1) is not { } st)
            return BadArgument(L, 1, "sproto.core.default", "sproto type");
        _codec.PushDefaults(L, PushNames(L, st.Schema), st.Type);
        return 1;
    }
}

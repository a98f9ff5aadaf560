// Lua.Modules/Protobuf: the pb module: schemas from descriptor sets, encoding and decoding of Lua
// tables, its Lua side in Pb.lua. Uses the Lua C API, EmbeddedLua and Google.Protobuf.

using System.Text;
using Google.Protobuf;
using Pesk.Lua.Support;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua.Modules.Protobuf;

/// <summary>
/// The "pb" module of one state: types loaded from descriptor sets, encoding Lua tables to
/// protocol-buffer bytes and decoding them back, with the options scripts set.
/// </summary>
internal sealed unsafe class PbModule
{
    private readonly ModuleNames _names = new(keepAddresses: true);
    private readonly PbEncoder _encoder;
    private readonly PbDecoder _decoder;
    private readonly Dictionary<nint, PbMessageType> _typeByAddress = [];
    private int _mappedVersion;

    private PbModule()
    {
        Schema = new PbSchema(_names.Intern);
        _encoder = new PbEncoder(this);
        _decoder = new PbDecoder(this);
    }

    public PbSchema Schema { get; }

    public PbOptions Options { get; } = new();

    /// <summary>Opens "pb" into a state.</summary>
    public static void Open(LuaModuleBuilder module)
    {
        var pb = new PbModule();
        module.Function("load", pb.Load);
        module.Function("loadfile", pb.LoadFile);
        module.Function("encode", pb.Encode);
        module.Function("decode", pb.Decode);
        module.Function("enum", pb.EnumLookup);
        module.Function("types", pb.Types);
        module.Function("type", pb.TypeInfo);
        module.Function("field", pb.Field);
        module.Function("field_at", pb.FieldAt);
        module.Function("defaults", pb.Defaults);
        module.Function("clear", pb.Clear);
        module.Function("option", pb.Option);
        module.Script = EmbeddedLua.Read(typeof(PbModule).Assembly, "Pb.lua");
    }

    // ---- names -------------------------------------------------------------------------

    /// <summary>
    /// Pushes the name table (names added since the last call stored in it) and returns its stack
    /// index. The table keeps every name alive, so a name's Lua string (scripts' strings are the
    /// same interned ones) is found by its address: type names and enum values are looked up so.
    /// </summary>
    private int PushNames(nint L)
    {
        var remap = _mappedVersion != Schema.Version;
        if (remap)
        {
            foreach (var type in Schema.Messages)
            {
                _names.Intern(type.FullName);
                _names.Intern(type.FullName[1..]);
            }
        }
        var names = _names.Push(L);
        foreach (var r in Schema.DroppedRefs)
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        Schema.DroppedRefs.Clear();
        if (remap)
        {
            _typeByAddress.Clear();
            foreach (var type in Schema.Messages)
            {
                _typeByAddress[_names.Address(type.FullName)] = type;
                _typeByAddress[_names.Address(type.FullName[1..])] = type;
            }
            foreach (var e in Schema.Enums)
            {
                e.ByAddress.Clear();
                foreach (var (name, value) in e.ByName)
                    e.ByAddress[_names.Address(name)] = value;
            }
            _mappedVersion = Schema.Version;
        }
        return names;
    }

    internal static bool TryLookup<T>(Dictionary<string, T> map, ReadOnlySpan<byte> utf8, out T value)
    {
        Span<char> chars = utf8.Length <= 512 ? stackalloc char[utf8.Length] : new char[utf8.Length];
        var n = Encoding.UTF8.GetChars(utf8, chars);
        return map.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out value!);
    }

    // ---- arguments ---------------------------------------------------------------------

    private static ReadOnlySpan<byte> StringArg(nint L, int index, out bool ok)
    {
        ok = lua_type(L, index) is LUA_TSTRING or LUA_TNUMBER;
        if (!ok)
            return default;
        nuint len;
        var p = lua_type(L, index) == LUA_TSTRING ? lua_tolstring_of_string(L, index, &len) : lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static int BadArgument(nint L, int index, string function, string expected) =>
        LuaModuleBuilder.Fail(L, $"bad argument #{index} to '{function}' ({expected} expected, got {TypeName(lua_type(L, index))})");

    private PbMessageType? MessageArg(nint L, int index, string function, out int failure)
    {
        failure = 0;
        if (lua_type(L, index) == LUA_TSTRING && _typeByAddress.TryGetValue((nint)lua_topointer(L, index), out var known))
            return known;
        var name = StringArg(L, index, out var ok);
        if (!ok)
        {
            failure = BadArgument(L, index, function, "type name");
            return null;
        }
        var type = Schema.FindMessage(name);
        if (type is null)
            failure = LuaModuleBuilder.Fail(L, $"{function}: unknown type '{Encoding.UTF8.GetString(name)}'");
        return type;
    }

    // ---- functions ---------------------------------------------------------------------

    private int Load(nint L)
    {
        var data = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.load", "string");
        return LoadBytes(L, data, "pb.load");
    }

    private int LoadFile(nint L)
    {
        var name = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.loadfile", "string");
        var path = Encoding.UTF8.GetString(name);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return LuaModuleBuilder.Fail(L, $"pb.loadfile: cannot open {path}: {ex.Message}");
        }
        return LoadBytes(L, data, "pb.loadfile");
    }

    private int LoadBytes(nint L, ReadOnlySpan<byte> data, string function)
    {
        try
        {
            Schema.Load(data);
        }
        catch (PbException ex)
        {
            return LuaModuleBuilder.Fail(L, function + ": " + ex.Message);
        }
        PushNames(L);
        lua_pushboolean(L, 1);
        lua_pushnumber(L, data.Length);
        return 2;
    }

    private int Encode(nint L)
    {
        var type = MessageArg(L, 1, "pb.encode", out var failure);
        if (type is null)
            return failure;
        if (lua_type(L, 2) != LUA_TTABLE)
            return BadArgument(L, 2, "pb.encode", "table");
        var names = PushNames(L);
        try
        {
            _encoder.EncodeAndPush(L, names, type, 2);
        }
        catch (PbException ex)
        {
            return LuaModuleBuilder.Fail(L, "pb.encode: " + ex.Message);
        }
        return 1;
    }

    private int Decode(nint L)
    {
        var type = MessageArg(L, 1, "pb.decode", out var failure);
        if (type is null)
            return failure;
        ReadOnlySpan<byte> data = default;
        if (lua_type(L, 2) > LUA_TNIL)
        {
            data = StringArg(L, 2, out var ok);
            if (!ok)
                return BadArgument(L, 2, "pb.decode", "string");
        }
        var into = lua_type(L, 3);
        if (into > LUA_TNIL && into != LUA_TTABLE)
            return BadArgument(L, 3, "pb.decode", "table");
        var names = PushNames(L);
        int table;
        if (into == LUA_TTABLE)
            table = 3;
        else
        {
            lua_createtable(L, 0, type.Fields.Length);
            table = lua_gettop(L);
        }
        try
        {
            _decoder.Decode(L, names, type, data, table, fresh: into != LUA_TTABLE);
        }
        catch (Exception ex) when (ex is PbException or InvalidProtocolBufferException)
        {
            return LuaModuleBuilder.Fail(L, "pb.decode: " + ex.Message);
        }
        lua_pushvalue(L, table);
        return 1;
    }

    private int EnumLookup(nint L)
    {
        var name = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.enum", "type name");
        var e = Schema.FindEnum(name);
        if (e is null)
            return LuaModuleBuilder.Fail(L, $"pb.enum: unknown type '{Encoding.UTF8.GetString(name)}'");
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
                if (e.NameByValue.TryGetValue((int)lua_tonumberx(L, 2, null), out var n))
                    lua_pushstring(L, n);
                else
                    lua_pushnil(L);
                return 1;
            case LUA_TSTRING:
                if (TryLookup(e.ByName, StringArg(L, 2, out _), out var value))
                    lua_pushnumber(L, value);
                else
                    lua_pushnil(L);
                return 1;
            default:
                return BadArgument(L, 2, "pb.enum", "name or number");
        }
    }

    private int Types(nint L)
    {
        var list = Schema.TypeNames;
        lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            lua_createtable(L, 3, 0);
            PushTypeInfo(L, list[i]);
            lua_rawseti(L, -4, 3);
            lua_rawseti(L, -3, 2);
            lua_rawseti(L, -2, 1);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    /// <summary>Pushes name, base name and kind ("message", "map" or "enum") of a type; nothing when there is none.</summary>
    private int PushTypeInfo(nint L, string name)
    {
        if (Schema.FindMessage(name) is { } m)
        {
            lua_pushstring(L, m.FullName);
            lua_pushstring(L, m.BaseName);
            lua_pushstring(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (Schema.FindEnum(name) is { } e)
        {
            lua_pushstring(L, e.FullName);
            lua_pushstring(L, e.BaseName);
            lua_pushstring(L, "enum");
            return 3;
        }
        return 0;
    }

    private int TypeInfo(nint L)
    {
        var name = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.type", "type name");
        return PushTypeInfo(L, Encoding.UTF8.GetString(name));
    }

    private int Field(nint L)
    {
        var type = MessageArg(L, 1, "pb.field", out var failure);
        if (type is null)
            return lua_type(L, 1) == LUA_TSTRING ? 0 : failure;
        PbField? field = lua_type(L, 2) switch
        {
            LUA_TNUMBER => type.Find((int)lua_tonumberx(L, 2, null)),
            LUA_TSTRING => TryLookup(type.ByName, StringArg(L, 2, out _), out var f) ? f : null,
            _ => null,
        };
        return field is null ? 0 : PushFieldInfo(L, type, field);
    }

    private int FieldAt(nint L)
    {
        var type = MessageArg(L, 1, "pb.fields", out var failure);
        if (type is null)
            return lua_type(L, 1) == LUA_TSTRING ? 0 : failure;
        var i = (int)lua_tonumberx(L, 2, null) - 1;
        return (uint)i < (uint)type.Fields.Length ? PushFieldInfo(L, type, type.Fields[i]) : 0;
    }

    /// <summary>name, number, type, default, label, and for a field in a oneof its name and index.</summary>
    private static int PushFieldInfo(nint L, PbMessageType type, PbField field)
    {
        lua_pushstring(L, field.Name);
        lua_pushnumber(L, field.Number);
        lua_pushstring(L, field.TypeLabel);
        lua_pushstring(L, field.DefaultText);
        lua_pushstring(L, field.Repeated ? field.Packed ? "packed" : "repeated" : field.Required ? "required" : "optional");
        if (!field.InOneof)
            return 5;
        lua_pushstring(L, type.OneofNames[field.OneofIndex]);
        lua_pushnumber(L, field.OneofIndex);
        return 7;
    }

    private int Defaults(nint L)
    {
        var type = MessageArg(L, 1, "pb.defaults", out var failure);
        if (type is null)
            return failure;
        if (lua_gettop(L) >= 2)
        {
            var t = lua_type(L, 2);
            if (t is not (LUA_TNIL or LUA_TTABLE))
                return BadArgument(L, 2, "pb.defaults", "table or nil");
            ReleaseDefaults(L, type);
            if (t == LUA_TTABLE)
            {
                lua_pushvalue(L, 2);
                type.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            lua_pushvalue(L, 2);
            return 1;
        }
        PushDefaults(L, PushNames(L), type);
        return 1;
    }

    private static void ReleaseDefaults(nint L, PbMessageType type)
    {
        if (type.DefaultsRef != 0)
            luaL_unref(L, LUA_REGISTRYINDEX, type.DefaultsRef);
        if (type.MetatableRef != 0)
            luaL_unref(L, LUA_REGISTRYINDEX, type.MetatableRef);
        type.DefaultsRef = type.MetatableRef = 0;
    }

    /// <summary>Pushes the table of a type's defaults, made the first time: every singular scalar field outside a oneof.</summary>
    private void PushDefaults(nint L, int names, PbMessageType type)
    {
        if (type.DefaultsRef == 0)
        {
            lua_createtable(L, 0, type.Fields.Length);
            foreach (var field in type.Fields)
            {
                if (!field.TakesDefault)
                    continue;
                lua_rawgeti(L, names, field.NameIndex);
                _decoder.PushDefault(L, names, field);
                lua_rawset(L, -3);
            }
            type.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, type.DefaultsRef);
    }

    /// <summary>Pushes the metatable decoded tables get under use_default_metatable: its __index is the defaults table.</summary>
    public void PushMetatable(nint L, int names, PbMessageType type)
    {
        if (type.MetatableRef == 0)
        {
            lua_createtable(L, 0, 1);
            lua_pushstring(L, "__index");
            PushDefaults(L, names, type);
            lua_rawset(L, -3);
            type.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, type.MetatableRef);
    }

    private int Clear(nint L)
    {
        if (lua_type(L, 1) <= LUA_TNIL)
        {
            Schema.Clear();
            PushNames(L);
            return 0;
        }
        var name = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.clear", "type name");
        Schema.Clear(Encoding.UTF8.GetString(name));
        PushNames(L);
        return 0;
    }

    private int Option(nint L)
    {
        var name = StringArg(L, 1, out var ok);
        if (!ok)
            return BadArgument(L, 1, "pb.option", "string");
        var text = Encoding.UTF8.GetString(name);
        return Options.Set(text) ? 0 : LuaModuleBuilder.Fail(L, $"pb.option: unknown option '{text}'");
    }
}

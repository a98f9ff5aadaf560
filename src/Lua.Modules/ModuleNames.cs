using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua.Modules;

/// <summary>
/// A module's names (fields, enum values, types) in one state: each interned once with an index
/// from 1, and stored in a registry table that keeps its Lua string alive, so a codec pushes a
/// name with one raw get.
/// </summary>
/// <param name="keepAddresses">Also record the address of each stored Lua string (see <see cref="Address"/>).</param>
internal sealed unsafe class ModuleNames(bool keepAddresses)
{
    private readonly List<string> _names = [];
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<nint> _addresses = [];
    private int _ref;
    private int _stored;

    /// <summary>The index (from 1) of <paramref name="name"/> in the table.</summary>
    public int Intern(string name)
    {
        if (_index.TryGetValue(name, out var index))
            return index;
        _names.Add(name);
        index = _names.Count;
        _index[name] = index;
        return index;
    }

    /// <summary>Pushes the table, with the names interned since the last push stored in it; its stack index.</summary>
    public int Push(nint L)
    {
        if (_ref == 0)
        {
            lua_createtable(L, _names.Count, 0);
            _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        var table = lua_gettop(L);
        for (; _stored < _names.Count; _stored++)
        {
            lua_pushstring(L, _names[_stored]);
            if (keepAddresses)
                _addresses.Add((nint)lua_topointer(L, -1));
            lua_rawseti(L, table, _stored + 1);
        }
        return table;
    }

    /// <summary>The address of a stored name's Lua string; scripts' equal strings are the same interned one.</summary>
    public nint Address(string name) => _addresses[_index[name] - 1];
}

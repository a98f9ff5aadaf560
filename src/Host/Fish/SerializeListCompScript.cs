using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Fish;

/// <summary>
/// The script surface of <see cref="SerializeListComp"/>: four host lists (<c>list.Count</c>,
/// <c>list:Get(i)</c>); the entries of <c>luaSerializeList</c> read as <c>LuaSerialize</c>.
/// </summary>
internal static class SerializeListCompScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<SerializeListComp>("SerializeListComp")
            .Property("luaSerializeList", (SerializeListComp s) => s.luaSerializeList, (s, v) => s.luaSerializeList = v ?? new())
            .Property("texList", (SerializeListComp s) => s.texList, (s, v) => s.texList = v ?? new())
            .Property("goList", (SerializeListComp s) => s.goList, (s, v) => s.goList = v ?? new())
            .Property("objList", (SerializeListComp s) => s.objList, (s, v) => s.objList = v ?? new());
        lua.RegisterType<LuaSerialize>("LuaSerialize")
            .Property("key", (LuaSerialize e) => e.key, (e, v) => e.key = v ?? "")
            .Property("stringValue", (LuaSerialize e) => e.stringValue, (e, v) => e.stringValue = v ?? "")
            .Property("booleanValue", (LuaSerialize e) => e.booleanValue, (e, v) => e.booleanValue = v)
            .Property("numberValue", (LuaSerialize e) => e.numberValue, (e, v) => e.numberValue = v)
            .Property("objectValue", (LuaSerialize e) => e.objectValue, (e, v) => e.objectValue = v);
    }
}

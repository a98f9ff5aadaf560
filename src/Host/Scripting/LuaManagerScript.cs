using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The script surface of <see cref="LuaManager"/> (framework module). <c>CallFunction</c> has four
/// forms, chosen by argument count and type: (name); (name, table) calls with the table's
/// values and returns the results as a table; (name, t1) and (name, t1, t2) call with those
/// arguments and drop the results.
/// </summary>
internal static class LuaManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<LuaManager>("Pesk.LuaManager")
            .Method("InitStart", (LuaManager m) => m.InitStart())
            .Method("IsLuaBundle", (LuaManager m, string bundleName) => m.IsLuaBundle(bundleName))
            .Method("ReloadAll", (LuaManager m) => m.ReloadAll())
            .Method("ReloadAllCor", (LuaManager m) => m.ReloadAllCor())
            .Method("AddSearchPath", (LuaManager m, string path) => m.AddSearchPath(path))
            .Method("DoFile", (LuaManager m, string filename) => m.DoFile(filename))
            .Method("CallFunction", (LuaManager m, string funcName) => m.CallFunction(funcName))
            .Method("CallFunction", (LuaManager m, string funcName, object?[] args) => m.CallFunction(funcName, args ?? []))
            .Method("CallFunction", (LuaManager m, string funcName, object? t1) => m.CallFunction<object?>(funcName, t1))
            .Method("CallFunction", (LuaManager m, string funcName, object? t1, object? t2) => m.CallFunctionNoRet<object?, object?>(funcName, t1, t2))
            .Method("GetFunction", (LuaManager m, string funcName) => m.GetFunction(funcName))
            .Method("GetLuaFunction", (LuaManager m, string funcName, bool beLogMiss) => m.GetLuaFunction(funcName, beLogMiss))
            .Method("LuaGC", (LuaManager m) => m.LuaGC())
            .Method("Close", (LuaManager m) => m.Close());
}

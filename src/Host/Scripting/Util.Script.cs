using Pesk.Host.App;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    private static LuaManager? Scripts => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Calls module.func with no arguments.</summary>
    public static void CallMethod(string module, string func) => Scripts?.CallFunction(module + "." + func);

    public static void CallMethod<T1>(string module, string func, T1 t1) => Scripts?.CallFunction(module + "." + func, t1);

    public static void CallMethod<T1, T2>(string module, string func, T1 t1, T2 t2) => Scripts?.CallFunctionNoRet(module + "." + func, t1, t2);

    public static R? CallMethod<R>(string module, string func, bool withResult) =>
        Scripts is { } s ? s.CallFunction<R>(module + "." + func) : default;

    public static R? CallMethodWithResult<T1, R>(string module, string func, T1 t1) =>
        Scripts is { } s ? s.CallFunction<T1, R>(module + "." + func, t1) : default;

    /// <summary>The handle of a full dotted name, or none when the script manager is missing; the caller releases it.</summary>
    public static LuaFunction? GetFunction(string funcName, bool beLogMiss) => Scripts?.GetLuaFunction(funcName, beLogMiss);

    public static LuaFunction? GetLuaFuncion(string module, string func) => Scripts?.GetLuaFunction(module + "." + func, true);

    /// <summary>Looks module.func up (a miss logged only when asked) and calls it with no arguments when found.</summary>
    public static void CallLuaMethod(string module, string func, bool beLogMiss)
    {
        using var fn = Scripts?.GetLuaFunction(module + "." + func, beLogMiss);
        fn?.Call();
    }
}

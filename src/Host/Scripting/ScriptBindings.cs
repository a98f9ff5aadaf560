using System.Reflection;
using Pesk.Engine.Logging;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>Runs every <see cref="ScriptBindingAttribute"/> registration of the host on a new state.</summary>
public static class ScriptBindings
{
    private static readonly Lazy<Action<LuaState>[]> s_all = new(Discover);

    public static void RegisterAll(LuaState lua)
    {
        foreach (var register in s_all.Value)
        {
            try
            {
                register(lua);
            }
            catch (Exception ex)
            {
                EngineLog.Error("script binding " + register.Method.DeclaringType?.Name + " failed: " + ex.Message);
            }
        }
    }

    private static Action<LuaState>[] Discover() =>
        typeof(ScriptBindings).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<ScriptBindingAttribute>() is not null)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(m => m.CreateDelegate<Action<LuaState>>())
            .ToArray();
}

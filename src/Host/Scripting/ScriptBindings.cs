using System.Reflection;
using Pesk.Engine.Logging;
using Pesk.Engine.Scripting;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// Opens the whole script surface on a new state: the engine's own types, given what they need
/// of the host, then every <see cref="ScriptBindingAttribute"/> registration of the host.
/// </summary>
public static class ScriptBindings
{
    private static readonly Lazy<Action<LuaState>[]> s_all = new(Discover);

    /// <summary>What the engine types read of the host: the version, the data folder, the fixed step, the registered scenes.</summary>
    internal static EngineTypeOptions EngineTypes { get; } = new()
    {
        Version = () => AppConst.Version,
        ProductName = AppConst.AppName,
        OpenUrl = Util.OpenUrl,
        FixedDeltaTime = LuaLooper.FixedDeltaTime,
        DataPath = () => Util.DataPath,
        DataFile = relative => SafePath.TryJoin(Util.DataPath, relative, out var path) ? path : null,
        SceneCount = () => SceneLoadOperation.SceneCount,
        SceneName = SceneLoadOperation.NameOf,
        SceneIndex = name => SceneLoadOperation.TryGetIndex(name, out var index) ? index : null,
        LoadScene = (runtime, index) =>
        {
            var op = SceneLoadOperation.LoadAsync(runtime, index);
            op.allowSceneActivation = true;
            return op;
        },
    };

    public static void RegisterAll(LuaState lua)
    {
        EngineTypeBindings.RegisterAll(lua, EngineTypes);
        foreach (var register in s_all.Value)
        {
            // A registration whose surface is listed waits until a script first needs it.
            if (ScriptBindingSurfaces.Of(register.Method) is { } surface)
            {
                try
                {
                    lua.RegisterLater(l => Run(register, l), surface);
                }
                catch (Exception ex)
                {
                    EngineLog.Error("script binding " + register.Method.DeclaringType?.Name + " failed: " + ex.Message);
                }
            }
            else
            {
                Run(register, lua);
            }
        }
    }

    private static void Run(Action<LuaState> register, LuaState lua)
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

    private static Action<LuaState>[] Discover() =>
        typeof(ScriptBindings).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<ScriptBindingAttribute>() is not null)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .Select(m => m.CreateDelegate<Action<LuaState>>())
            .ToArray();
}

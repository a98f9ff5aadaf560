using Pesk.Host.App;
using Pesk.Host.Net;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>Manager look-ups and two small call helpers for scripts.</summary>
public static class LuaHelper
{
    /// <summary>
    /// A host type by simple or full name (also as "Pesk.Host." and the simple name, whatever its
    /// folder), else any type the runtime knows by that name; null when none.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        foreach (var t in typeof(LuaHelper).Assembly.GetTypes())
            if (t.IsPublic && (t.Name == classname || t.FullName == classname || IsHostName(t, classname)))
                return t;
        return Type.GetType(classname, throwOnError: false);
    }

    private static bool IsHostName(Type t, string classname) =>
        classname.Length == HostPrefix.Length + t.Name.Length && classname.StartsWith(HostPrefix, StringComparison.Ordinal) && classname.EndsWith(t.Name, StringComparison.Ordinal);

    private const string HostPrefix = "Pesk.Host.";

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    public static ObjectPoolManager? GetPoolManager() => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    public static ResourceManager? GetResourceManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Calls <paramref name="func"/> once with the bytes (a Lua string) and releases it.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        if (func is null)
            return;
        func.Call(data ?? []);
        func.Release();
    }

    /// <summary>Calls <paramref name="func"/> once with the JSON text and releases it.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        if (func is null)
            return;
        func.Call(data);
        func.Release();
    }
}

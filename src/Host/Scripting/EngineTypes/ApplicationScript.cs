using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Lua;

namespace Pesk.Host.Scripting.EngineTypes;

/// <summary>
/// <c>Engine.Application</c> (platform, folders, version, reachability, frame rate, quit) with
/// <c>Engine.RuntimePlatform</c> and <c>Engine.NetworkReachability</c>; <c>Engine.SystemInfo</c>
/// (device facts) with <c>Engine.DeviceType</c>; <c>Engine.SceneManager</c> (the active scene,
/// loading registered scenes by name or build index); <c>Engine.Cursor</c>.
/// </summary>
internal static class ApplicationScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterStaticType("Engine.Application")
            .StaticReadOnly("platform", () => PlatformFacts.Current.Platform)
            .StaticReadOnly("isMobilePlatform", () => PlatformFacts.Current.IsMobile)
            .StaticReadOnly("dataPath", () => PlatformFacts.Current.DataPath)
            .StaticReadOnly("streamingAssetsPath", () => PlatformFacts.Current.StreamingAssetsPath)
            .StaticReadOnly("persistentDataPath", () => PlatformFacts.Current.PersistentDataPath)
            .StaticReadOnly("temporaryCachePath", () => PlatformFacts.Current.TemporaryCachePath)
            .StaticReadOnly("version", () => AppConst.Version)
            .StaticReadOnly("productName", () => AppConst.AppName)
            .StaticReadOnly("internetReachability", () => Network.Reachability)
            .StaticReadOnly("isPaused", () => Runtime.Current.IsPaused)
            .StaticReadOnly("isFocused", () => Runtime.Current.HasFocus)
            .StaticProperty("targetFrameRate", () => Runtime.Current.TargetFrameRate, v => Runtime.Current.TargetFrameRate = v)
            .Static("OpenURL", (string url) => Util.OpenUrl(url))
            .Static("Quit", () => Runtime.Current.Quit());
        lua.RegisterEnum<RuntimePlatform>("Engine.RuntimePlatform");
        lua.RegisterEnum<NetworkReachability>("Engine.NetworkReachability");

        lua.RegisterStaticType("Engine.SystemInfo")
            .StaticReadOnly("deviceModel", () => PlatformFacts.Current.DeviceModel)
            .StaticReadOnly("deviceName", () => PlatformFacts.Current.DeviceName)
            .StaticReadOnly("deviceType", () => PlatformFacts.Current.DeviceType)
            .StaticReadOnly("deviceUniqueIdentifier", () => PlatformFacts.Current.DeviceUniqueIdentifier)
            .StaticReadOnly("operatingSystem", () => PlatformFacts.Current.OperatingSystem)
            .StaticReadOnly("systemMemorySize", () => PlatformFacts.Current.SystemMemorySize)
            .StaticReadOnly("processorCount", () => PlatformFacts.Current.ProcessorCount);
        lua.RegisterEnum<DeviceType>("Engine.DeviceType");

        lua.RegisterStaticType("Engine.SceneManager")
            .StaticReadOnly("sceneCountInBuildSettings", () => SceneLoadOperation.SceneCount)
            .Static("GetActiveSceneName", () => Runtime.Current.ActiveSceneName)
            .Static("GetActiveSceneIndex", () => Runtime.Current.ActiveSceneIndex)
            .Static("GetSceneNameByBuildIndex", (int index) => SceneLoadOperation.NameOf(index))
            .Static("LoadScene", (int index) => { LoadAsync(index); })
            .Static("LoadScene", (string name) => { LoadAsync(name); })
            .Static("LoadSceneAsync", (int index) => LoadAsync(index))
            .Static("LoadSceneAsync", (string name) => LoadAsync(name));

        lua.RegisterStaticType("Engine.Cursor")
            .StaticProperty("visible", () => Runtime.Current.CursorVisible, v => Runtime.Current.CursorVisible = v);
    }

    /// <summary>Starts the load with its activation allowed: the scene replaces the current one in the next frame.</summary>
    private static SceneLoadOperation LoadAsync(int index)
    {
        var op = SceneLoadOperation.LoadAsync(Runtime.Current, index);
        op.allowSceneActivation = true;
        return op;
    }

    private static SceneLoadOperation? LoadAsync(string name)
    {
        if (SceneLoadOperation.TryGetIndex(name, out var index))
            return LoadAsync(index);
        EngineLog.Error("SceneManager: no scene named '" + name + "'");
        return null;
    }
}

using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Net;
using Pesk.Engine.Platform;
using Pesk.Engine.Routines;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.Application</c> (platform, folders, version, reachability, frame rate, quit) with
/// <c>Engine.RuntimePlatform</c> and <c>Engine.NetworkReachability</c>; <c>Engine.SystemInfo</c>
/// (device facts) with <c>Engine.DeviceType</c>; <c>Engine.SceneManager</c> (the active scene,
/// loading registered scenes by name or build index); <c>Engine.Cursor</c>.
/// </summary>
internal static class ApplicationScript
{
    internal static void Register(LuaState lua, EngineTypeOptions options)
    {
        lua.RegisterStaticType("Engine.Application")
            .StaticReadOnly("platform", () => PlatformFacts.Current.Platform)
            .StaticReadOnly("isMobilePlatform", () => PlatformFacts.Current.IsMobile)
            .StaticReadOnly("dataPath", () => PlatformFacts.Current.DataPath)
            .StaticReadOnly("streamingAssetsPath", () => PlatformFacts.Current.StreamingAssetsPath)
            .StaticReadOnly("persistentDataPath", () => PlatformFacts.Current.PersistentDataPath)
            .StaticReadOnly("temporaryCachePath", () => PlatformFacts.Current.TemporaryCachePath)
            .StaticReadOnly("version", () => options.Version())
            .StaticReadOnly("productName", () => options.ProductName)
            .StaticReadOnly("internetReachability", () => Network.Reachability)
            .StaticReadOnly("isPaused", () => Runtime.Current.IsPaused)
            .StaticReadOnly("isFocused", () => Runtime.Current.HasFocus)
            .StaticReadOnly("isBatchMode", () => Runtime.Current.Backend is Backend.Null.HeadlessBackend)
            .StaticProperty("targetFrameRate", () => Runtime.Current.TargetFrameRate, v => Runtime.Current.TargetFrameRate = v)
            .Static("OpenURL", (string url) => options.OpenUrl(url))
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
            .StaticReadOnly("sceneCountInBuildSettings", () => options.SceneCount())
            .Static("GetActiveSceneName", () => Runtime.Current.ActiveSceneName)
            .Static("GetActiveSceneIndex", () => Runtime.Current.ActiveSceneIndex)
            .Static("GetSceneNameByBuildIndex", (int index) => options.SceneName(index))
            .Static("LoadScene", (int index) => { options.LoadScene(Runtime.Current, index); })
            .Static("LoadScene", (string name) => { LoadAsync(options, name); })
            .Static("LoadSceneAsync", (int index) => options.LoadScene(Runtime.Current, index))
            .Static("LoadSceneAsync", (string name) => LoadAsync(options, name));

        lua.RegisterStaticType("Engine.Cursor")
            .StaticProperty("visible", () => Runtime.Current.CursorVisible, v => Runtime.Current.CursorVisible = v);
    }

    private static AsyncOperation? LoadAsync(EngineTypeOptions options, string name)
    {
        if (options.SceneIndex(name) is { } index)
            return options.LoadScene(Runtime.Current, index);
        EngineLog.Error("SceneManager: no scene named '" + name + "'");
        return null;
    }
}

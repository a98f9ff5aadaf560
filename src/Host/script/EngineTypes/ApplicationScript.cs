using Pesk.Engine;
using Pesk.Lua;

namespace Pesk.Host;

/// <summary>
/// <c>Engine.Application</c> (platform, folders, reachability, frame rate, quit) with
/// <c>Engine.RuntimePlatform</c> and <c>Engine.NetworkReachability</c>; <c>Engine.SystemInfo</c>
/// (device facts); <c>Engine.SceneManager</c> (the active scene's name and index).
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
            .StaticReadOnly("internetReachability", () => Network.Reachability)
            .StaticReadOnly("isPaused", () => Runtime.Current.IsPaused)
            .StaticReadOnly("isFocused", () => Runtime.Current.HasFocus)
            .StaticProperty("targetFrameRate", () => Runtime.Current.TargetFrameRate, v => Runtime.Current.TargetFrameRate = v)
            .Static("Quit", () => Runtime.Current.Quit());
        lua.RegisterEnum<RuntimePlatform>("Engine.RuntimePlatform");
        lua.RegisterEnum<NetworkReachability>("Engine.NetworkReachability");

        lua.RegisterStaticType("Engine.SystemInfo")
            .StaticReadOnly("deviceModel", () => PlatformFacts.Current.DeviceModel)
            .StaticReadOnly("deviceName", () => PlatformFacts.Current.DeviceName)
            .StaticReadOnly("deviceUniqueIdentifier", () => PlatformFacts.Current.DeviceUniqueIdentifier)
            .StaticReadOnly("operatingSystem", () => PlatformFacts.Current.OperatingSystem);

        lua.RegisterStaticType("Engine.SceneManager")
            .Static("GetActiveSceneName", () => Runtime.Current.ActiveSceneName)
            .Static("GetActiveSceneIndex", () => Runtime.Current.ActiveSceneIndex);
    }
}

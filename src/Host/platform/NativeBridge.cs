using Pesk.Engine;

namespace Pesk.Host;

/// <summary>The one component through which the host and the scripts reach the native SDK layer.</summary>
public sealed class NativeBridge : Behaviour
{
    private static NativeBridge? s_instance;

    /// <summary>The native layer of this platform; the desktop layer unless set.</summary>
    public static INativeLayer Layer { get; set; } = new DesktopNativeLayer();

    public static NativeBridge? Instance => s_instance;

    protected override void Awake() => s_instance ??= this;

    /// <summary>Calls a native method without arguments; its answer, or none.</summary>
    public static string? NativeCallNoArgs(string methed)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed);
    }

    public static string? NativeCallArgs1(string methed, string arg1)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed, arg1);
    }

    /// <summary>Hands a downloaded app package to the platform installer.</summary>
    public void InstallAPK(string apkPath) => Install(apkPath);

    /// <summary>Opens the app's store page.</summary>
    public void OpenGooglePlay() => OpenStore();

    /// <summary><see cref="InstallAPK"/> without a bridge component (the update flow runs before one exists).</summary>
    internal static void Install(string apkPath)
    {
        EngineLog.Info("install apk " + apkPath);
        Layer.Call("InstallAPK", apkPath);
    }

    /// <summary><see cref="OpenGooglePlay"/> without a bridge component.</summary>
    internal static void OpenStore() => Layer.Call("UpdateGooglePlay");

    public static string? NativeCallArgs2(string methed, string arg1, string arg2)
    {
        EngineLog.Info("native call " + methed);
        return Layer.Call(methed, arg1, arg2);
    }
}

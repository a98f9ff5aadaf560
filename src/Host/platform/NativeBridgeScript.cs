using Pesk.Lua;

namespace Pesk.Host;

/// <summary>The script surface of <see cref="NativeBridge"/> (framework module): the members that exist so far.</summary>
internal static class NativeBridgeScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<NativeBridge>("Pesk.NativeBridge")
            .StaticReadOnly("Instance", () => NativeBridge.Instance)
            .Method("InstallAPK", (NativeBridge b, string apkPath) => b.InstallAPK(apkPath))
            .Method("OpenGooglePlay", (NativeBridge b) => b.OpenGooglePlay())
            .Method("NativeCallNoArgs", (NativeBridge _, string methed) => NativeBridge.NativeCallNoArgs(methed))
            .Method("NativeCallArgs1", (NativeBridge _, string methed, string arg1) => NativeBridge.NativeCallArgs1(methed, arg1))
            .Method("NativeCallArgs2", (NativeBridge _, string methed, string arg1, string arg2) => NativeBridge.NativeCallArgs2(methed, arg1, arg2));
}

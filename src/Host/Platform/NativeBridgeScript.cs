using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Platform;

/// <summary>The script surface of <see cref="NativeBridge"/> (framework module). The callback receivers are host-only.</summary>
internal static class NativeBridgeScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<NativeBridge>("Pesk.NativeBridge")
            .StaticReadOnly("Instance", () => NativeBridge.Instance)
            .Method("PlayGameLogOut", (NativeBridge b) => b.PlayGameLogOut())
            .Method("TestDownHttp", (NativeBridge b, string url, string path) => b.TestDownHttp(url, path))
            .Method("InitSDK", (NativeBridge b) => b.InitSDK())
            .Method("GetDeviceId", (NativeBridge b) => b.GetDeviceId())
            .Method("GetIMEI", (NativeBridge b, int slotId) => b.GetIMEI(slotId))
            .Method("GetMEID", (NativeBridge b) => b.GetMEID())
            .Method("GetInstallSource", (NativeBridge b) => b.GetInstallSource())
            .Method("GetLanguage", (NativeBridge b) => b.GetLanguage())
            .Method("GetCountry", (NativeBridge b) => b.GetCountry())
            .Method("FaceBookLogin", (NativeBridge b) => b.FaceBookLogin())
            .Method("Login", (NativeBridge b, string call) => b.Login(call))
            .Method("ShowGoogleAd", (NativeBridge b, string type, string adtype) => b.ShowGoogleAd(type, adtype))
            .Method("AdClose", (NativeBridge b, string adtype) => b.AdClose(adtype))
            .Method("GetOppoStatusBarHeight", (NativeBridge b) => b.GetOppoStatusBarHeight())
            .Method("Logout", (NativeBridge b) => b.Logout())
            .Method("Customer", (NativeBridge b) => b.Customer())
            .Method("BindPhone", (NativeBridge b) => b.BindPhone())
            .Method("Pay", (NativeBridge b, string call, string order) => b.Pay(call, order))
            .Method("Share", (NativeBridge b, string call, string para) => b.Share(call, para))
            .Method("InstallAPK", (NativeBridge b, string apkPath) => b.InstallAPK(apkPath))
            .Method("OpenGooglePlay", (NativeBridge b) => b.OpenGooglePlay())
            .Method("UploadUserInfo", (NativeBridge b, string userInfo) => b.UploadUserInfo(userInfo))
            .Method("NativeCallNoArgs", (NativeBridge _, string methed) => NativeBridge.NativeCallNoArgs(methed))
            .Method("NativeCallArgs1", (NativeBridge _, string methed, string arg1) => NativeBridge.NativeCallArgs1(methed, arg1))
            .Method("NativeCallArgs2", (NativeBridge _, string methed, string arg1, string arg2) => NativeBridge.NativeCallArgs2(methed, arg1, arg2))
            .Method("CopyTextToClipboard", (NativeBridge b, string content) => b.CopyTextToClipboard(content))
            .Method("ServerNotitfPayBackUrl", (NativeBridge b, string url) => b.ServerNotitfPayBackUrl(url))
            .Method("UpdatePhoto", (NativeBridge b, string fileName) => b.UpdatePhoto(fileName))
            .Method("GetAccessToken", (NativeBridge b, string code) => b.GetAccessToken(code))
            .Method("GetIpList", (NativeBridge _, string defHostName) => NativeBridge.GetIpList(defHostName));
}

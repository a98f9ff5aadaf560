using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="CheckGameVersion"/>, in the module <c>Version</c>.</summary>
internal static class CheckGameVersionScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<CheckGameVersion>("Version.CheckGameVersion")
            .Constructor(() => new CheckGameVersion())
            .Method("Start", (CheckGameVersion c) => c.Start())
            .Static("DownloadApk", (string apkurl) => CheckGameVersion.DownloadApk(apkurl))
            .Property("OnComplete", (CheckGameVersion c) => c.OnComplete, (c, v) => c.OnComplete = v)
            .Property("OnCompleteCB", (CheckGameVersion c) => c.OnCompleteCB, (c, v) => c.OnCompleteCB = v)
            .Property("OnStartHotres", (CheckGameVersion c) => c.OnStartHotres, (c, v) => c.OnStartHotres = v)
            .Property("TitleName", (CheckGameVersion c) => c.TitleName, (c, v) => c.TitleName = v ?? c.TitleName)
            .Property("BtnName", (CheckGameVersion c) => c.BtnName, (c, v) => c.BtnName = v ?? c.BtnName)
            .Property("CanCel", (CheckGameVersion c) => c.CanCel, (c, v) => c.CanCel = v ?? c.CanCel)
            .Property("CanCelJump", (CheckGameVersion c) => c.CanCelJump, (c, v) => c.CanCelJump = v ?? c.CanCelJump);
}

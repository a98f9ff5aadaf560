using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.App;

/// <summary>The script surface of <see cref="AppConst"/> (framework module): constants and derived values read-only, the settings read-write.</summary>
internal static class AppConstScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Pesk.AppConst")
            .NewGivesTheType(lua)
            .StaticReadOnly("BundleDataName", () => AppConst.BundleDataName)
            .StaticReadOnly("BundleKey", () => AppConst.BundleKey)
            .StaticReadOnly("EncryptExtName", () => AppConst.EncryptExtName)
            .StaticReadOnly("AppName", () => AppConst.AppName)
            .StaticReadOnly("LuaTempDir", () => AppConst.LuaTempDir)
            .StaticReadOnly("AssetDir", () => AppConst.AssetDir)
            .StaticReadOnly("ZipDirName", () => AppConst.ZipDirName)
            .StaticReadOnly("ResRootDir", () => AppConst.ResRootDir)
            .StaticReadOnly("HotresVersion", () => AppConst.HotresVersion)
            .StaticReadOnly("HotresRemoteVersion", () => AppConst.HotresRemoteVersion)
            .StaticReadOnly("InitFile", () => AppConst.InitFile)
            .StaticReadOnly("InitLuaBundle", () => AppConst.InitLuaBundle)
            .StaticReadOnly("LuaBundleFile", () => AppConst.LuaBundleFile)
            .StaticReadOnly("MemoryBundleFile", () => AppConst.MemoryBundleFile)
            .StaticReadOnly("HotresVersionNum", () => AppConst.HotresVersionNum)
            .StaticReadOnly("FrameworkRoot", () => AppConst.FrameworkRoot)
            .StaticReadOnly("AppVersion", () => AppConst.AppVersion)
            // The package file name is fixed in the host (a read-only field); scripts read it.
            .StaticProperty("ApkName", () => AppConst.ApkName, v => AppConst.ApkName = v)
            .StaticProperty("UpdateMode", () => AppConst.UpdateMode, v => AppConst.UpdateMode = v)
            .StaticProperty("UpdateCheck", () => AppConst.UpdateCheck, v => AppConst.UpdateCheck = v)
            .StaticProperty("LuaBundleMode", () => AppConst.LuaBundleMode, v => AppConst.LuaBundleMode = v)
            .StaticProperty("Visitor", () => AppConst.Visitor, v => AppConst.Visitor = v)
            .StaticProperty("GM", () => AppConst.GM, v => AppConst.GM = v)
            .StaticProperty("Demo", () => AppConst.Demo, v => AppConst.Demo = v)
            .StaticProperty("Language", () => AppConst.Language, v => AppConst.Language = v)
            .StaticProperty("IsLanguage", () => AppConst.IsLanguage, v => AppConst.IsLanguage = v)
            .StaticProperty("isReleaseEnvironment", () => AppConst.isReleaseEnvironment, v => AppConst.isReleaseEnvironment = v)
            .StaticProperty("ExcuteEnvironment", () => AppConst.ExcuteEnvironment, v => AppConst.ExcuteEnvironment = v)
            .StaticProperty("Environment", () => AppConst.Environment, v => AppConst.Environment = v)
            .StaticProperty("VersionFlag", () => AppConst.VersionFlag, v => AppConst.VersionFlag = v)
            .StaticProperty("UpdateUrl", () => AppConst.UpdateUrl, v => AppConst.UpdateUrl = v)
            .StaticProperty("CheckStopServerUrl", () => AppConst.CheckStopServerUrl, v => AppConst.CheckStopServerUrl = v)
            .StaticProperty("EnableInstallApk", () => AppConst.EnableInstallApk, v => AppConst.EnableInstallApk = v)
            .StaticProperty("Channel", () => AppConst.Channel, v => AppConst.Channel = v)
            .StaticProperty("UpdateChannel", () => AppConst.UpdateChannel, v => AppConst.UpdateChannel = v)
            .StaticProperty("ChannelCode", () => AppConst.ChannelCode, v => AppConst.ChannelCode = v)
            .StaticProperty("GameIp", () => AppConst.GameIp, v => AppConst.GameIp = v)
            .StaticProperty("GamePort", () => AppConst.GamePort, v => AppConst.GamePort = v)
            .StaticProperty("WebIp", () => AppConst.WebIp, v => AppConst.WebIp = v)
            .StaticProperty("WebPort", () => AppConst.WebPort, v => AppConst.WebPort = v)
            .StaticProperty("Version", () => AppConst.Version, v => AppConst.Version = v)
            .StaticProperty("SocketPort", () => AppConst.SocketPort, v => AppConst.SocketPort = v)
            .StaticProperty("SocketAddress", () => AppConst.SocketAddress, v => AppConst.SocketAddress = v)
            .StaticProperty("showAssertDialog", () => AppConst.showAssertDialog, v => AppConst.showAssertDialog = v)
            .StaticProperty("isDotBeforeLogin", () => AppConst.isDotBeforeLogin, v => AppConst.isDotBeforeLogin = v)
            .StaticProperty("isGameDotEnable", () => AppConst.isGameDotEnable, v => AppConst.isGameDotEnable = v)
            .StaticProperty("clientIp", () => AppConst.clientIp, v => AppConst.clientIp = v)
            .StaticProperty("UseDownloadType", () => AppConst.UseDownloadType, v => AppConst.UseDownloadType = v)
            .StaticProperty("dowloadRetryTimes", () => AppConst.dowloadRetryTimes, v => AppConst.dowloadRetryTimes = v)
            .StaticProperty("downloadSwitch", () => AppConst.downloadSwitch, v => AppConst.downloadSwitch = v)
            .StaticProperty("downloadMergeFile", () => AppConst.downloadMergeFile, v => AppConst.downloadMergeFile = v)
            .StaticProperty("ReferenceChannel", () => AppConst.ReferenceChannel, v => AppConst.ReferenceChannel = v)
            .StaticProperty("ChannelFastCode", () => AppConst.ChannelFastCode, v => AppConst.ChannelFastCode = v);
}

using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="UpdateManager"/>.</summary>
internal static class UpdateManagerScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<UpdateManager>("UpdateManager")
            .Constructor(() => new UpdateManager())
            .Method("Complete", (UpdateManager m, int module) => m.Complete(module))
            .Method("InsertUpdateBundle", (UpdateManager m, string filename, FileEntity entity) => m.InsertUpdateBundle(filename, entity))
            .Method("ClearUpdateFiles", (UpdateManager m) => m.ClearUpdateFiles())
            .Method("GetUpdateModuleAssetsSize", (UpdateManager m, int module) => m.GetUpdateModuleAssetsSize(module))
            .Method("GetRealUpdateModuleSize", (UpdateManager m, int module) => m.GetRealUpdateModuleSize(module))
            .Method("GetTotalHotresSize", (UpdateManager m) => m.GetTotalHotresSize())
            .Method("SetTotalHotresSize", (UpdateManager m, int size) => m.SetTotalHotresSize(size))
            .Method("NeedUpdate", (UpdateManager m, int code) => m.NeedUpdate(code))
            .Method("GetModuleFileEntity", (UpdateManager m, int code) => m.GetModuleFileEntity(code))
            .Method("SetRemoteVersion", (UpdateManager m, Dictionary<string, FileEntity> dic) => m.SetRemoteVersion(dic))
            .Method("SetLocalVersion", (UpdateManager m, Dictionary<string, FileEntity> dic) => m.SetLocalVersion(dic))
            .Method("UpdateVersion", (UpdateManager m, int module) => m.UpdateVersion(module))
            .Static("ParseVersion", (byte[] bytes, string url) => UpdateManager.ParseVersion(bytes, url))
            .StaticProperty("allAssetsModule", () => UpdateManager.allAssetsModule, v => UpdateManager.allAssetsModule = v)
            .StaticProperty("_instance", () => UpdateManager._instance, v => UpdateManager._instance = v)
            .StaticReadOnly("Instance", () => UpdateManager.Instance)
            .Property("hotresUpdateUrl", (UpdateManager m) => m.hotresUpdateUrl, (m, v) => m.hotresUpdateUrl = v ?? "")
            .Property("percent", (UpdateManager m) => m.percent, (m, v) => m.percent = v)
            .Property("description", (UpdateManager m) => m.description, (m, v) => m.description = v ?? "")
            .Property("updateSize", (UpdateManager m) => m.updateSize, (m, v) => m.updateSize = v)
            .Property("decompressPercent", (UpdateManager m) => m.decompressPercent, (m, v) => m.decompressPercent = v);
}

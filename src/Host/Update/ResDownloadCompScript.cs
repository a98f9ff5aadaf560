using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="ResDownloadComp"/>.</summary>
internal static class ResDownloadCompScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<ResDownloadComp>("ResDownloadComp")
            .Static("ResDownload", (SceneObject go) => ResDownloadComp.ResDownload(go))
            .Method("StartDownload", (ResDownloadComp c, int hotresCode) => c.StartDownload(hotresCode))
            .Method("DownloadWithFiles", (ResDownloadComp c, int hotresCode, List<FileEntity> entities) => c.DownloadWithFiles(hotresCode, entities))
            .Method("DownloadWithArray", (ResDownloadComp c, int hotresCode, FileEntity[] entities) => c.DownloadWithArray(hotresCode, entities))
            .Method("SetConcurrentCount", (ResDownloadComp c, int count) => c.SetConcurrentCount(count))
            .Method("GetProgress", (ResDownloadComp c) => c.GetProgress())
            .Method("GetAllSize", (ResDownloadComp c) => c.GetAllSize())
            .Method("GetCurrentSize", (ResDownloadComp c) => c.GetCurrentSize())
            .Method("Stop", (ResDownloadComp c) => c.Stop())
            .Property("isSkipCompress", (ResDownloadComp c) => c.isSkipCompress, (c, v) => c.isSkipCompress = v)
            .Property("updateting", (ResDownloadComp c) => c.updateting, (c, v) => c.updateting = v)
            .Property("needUpdate", (ResDownloadComp c) => c.needUpdate, (c, v) => c.needUpdate = v)
            .Property("decompressing", (ResDownloadComp c) => c.decompressing, (c, v) => c.decompressing = v)
            .Property("onFinished", (ResDownloadComp c) => c.onFinished, (c, v) => c.onFinished = v)
            .Property("onDownloadFailed", (ResDownloadComp c) => c.onDownloadFailed, (c, v) => c.onDownloadFailed = v)
            .Property("onVerifyFailed", (ResDownloadComp c) => c.onVerifyFailed, (c, v) => c.onVerifyFailed = v)
            .Property("onCompressFailed", (ResDownloadComp c) => c.onCompressFailed, (c, v) => c.onCompressFailed = v)
            .Property("onStartDownload", (ResDownloadComp c) => c.onStartDownload, (c, v) => c.onStartDownload = v)
            .Property("onStartCompress", (ResDownloadComp c) => c.onStartCompress, (c, v) => c.onStartCompress = v);
}

using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="EngineDownloadComp"/>: scripts set <c>url</c> and <c>onFinished</c>.</summary>
internal static class EngineDownloadCompScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<EngineDownloadComp>("EngineDownloadComp")
            .Static("GetComp", (SceneObject go) => EngineDownloadComp.GetComp(go))
            .Static("Get", () => EngineDownloadComp.Get())
            .Method("CreateWebRequest", (EngineDownloadComp c) => c.CreateWebRequest())
            .Method("Download", (EngineDownloadComp c) => c.Download())
            .Property("onFinished", (EngineDownloadComp c) => c.onFinished, (c, v) => c.onFinished = v)
            .Property("onCompelete", (EngineDownloadComp c) => c.onCompelete, (c, v) => c.onCompelete = v)
            .Property("url", (EngineDownloadComp c) => c.url, (c, v) => c.url = v ?? "");
}

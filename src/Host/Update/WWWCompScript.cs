using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>
/// The script surfaces of <see cref="WWWComp"/> and of the result it hands to its completion
/// callback, <see cref="FetchResult"/> (read-only: url, bytes as a string, text, error, isDone).
/// The static forms take a scene object first and the completion callback last and start at
/// once; the instance forms return the stepped routine (run it with <c>StartRoutine</c>) and
/// report through <c>onFinished</c>.
/// </summary>
internal static class WWWCompScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<WWWComp>("WWWComp")
            .Static("GetComp", (SceneObject go) => WWWComp.GetComp(go))
            .Static("DownloadFile", (SceneObject go, string url, Action<object?>? onFinished) => WWWComp.DownloadFile(go, url, onFinished))
            .Method("DownloadFile", (WWWComp c, string url) => c.DownloadFile(url))
            .Static("DownloadFiles", (SceneObject go, string[] urls, Action<object?>? onFinished) => WWWComp.DownloadFiles(go, urls, onFinished))
            .Method("DownloadFiles", (WWWComp c, string[] urls) => c.DownloadFiles(urls))
            .Static("MoveStreamingAssetsFiles", (SceneObject go, string[] urls, Action<object?>? onFinished) => WWWComp.MoveStreamingAssetsFiles(go, urls, onFinished))
            .Method("MoveStreamingAssetsFiles", (WWWComp c, string[] urls) => c.MoveStreamingAssetsFiles(urls))
            .Static("MoveFiles", (SceneObject go, string[] srcPaths, string[] dstPaths, Action<object?>? onFinished) => WWWComp.MoveFiles(go, srcPaths, dstPaths, onFinished))
            .Method("MoveFiles", (WWWComp c, string[] srcPaths, string[] dstPaths) => c.MoveFiles(srcPaths, dstPaths))
            .Static("FirstMoveFiles", (SceneObject go, Action<object?>? onFinished) => WWWComp.FirstMoveFiles(go, onFinished))
            .Method("FirstMoveFiles", (WWWComp c) => c.FirstMoveFiles())
            .Method("DownloadFileCor", (WWWComp c, string url) => c.DownloadFileCor(url))
            .Method("DownloadFilesCor", (WWWComp c, string[] urls) => c.DownloadFilesCor(urls))
            .Property("onFinished", (WWWComp c) => c.onFinished, (c, v) => c.onFinished = v);
        lua.RegisterType<FetchResult>("FetchResult")
            .ReadOnly("url", (FetchResult r) => r.url)
            .ReadOnly("bytes", (FetchResult r) => r.bytes)
            .ReadOnly("text", (FetchResult r) => r.text)
            .ReadOnly("error", (FetchResult r) => r.error)
            .ReadOnly("isDone", (FetchResult r) => r.isDone);
    }
}

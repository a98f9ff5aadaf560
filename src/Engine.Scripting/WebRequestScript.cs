using Pesk.Engine.Routines;
using Pesk.Engine.Web;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.AsyncOperation</c>, <c>Engine.WebRequest</c>, <c>Engine.WebForm</c> and the simple
/// fetch <c>Engine.WebFetch</c>, which starts when it is made. A script
/// sends a request and waits for <c>isDone</c> (for instance with <c>coroutine.waituntil</c>);
/// the body reaches it as a string of raw bytes (<c>bytes</c>) or as text.
/// </summary>
internal static class WebRequestScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<AsyncOperation>("Engine.AsyncOperation")
            .ReadOnly("isDone", (AsyncOperation o) => o.IsDone)
            .ReadOnly("progress", (AsyncOperation o) => o.Progress);
        lua.RegisterType<WebForm>("Engine.WebForm")
            .Constructor(() => new WebForm())
            .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value ?? ""));
        lua.RegisterType<WebFetch>("Engine.WebFetch")
            .Constructor((string url) => new WebFetch(url))
            .Constructor((string url, WebForm? form) => new WebFetch(url, form))
            .ReadOnly("url", (WebFetch f) => f.Url)
            .ReadOnly("error", (WebFetch f) => f.Error)
            .ReadOnly("bytes", (WebFetch f) => f.Bytes)
            .ReadOnly("text", (WebFetch f) => f.Text)
            .ReadOnly("responseCode", (WebFetch f) => f.ResponseCode)
            .ReadOnly("bytesDownloaded", (WebFetch f) => f.BytesDownloaded)
            .Method("Dispose", (WebFetch f) => f.Dispose());
        lua.RegisterType<WebRequest>("Engine.WebRequest")
            .Constructor((string url) => WebRequest.Get(url))
            .Static("Get", (string url) => WebRequest.Get(url))
            .Static("Post", (string url, WebForm form) => WebRequest.Post(url, form))
            .Static("Post", (string url, byte[] body, string contentType) => WebRequest.Post(url, body, contentType))
            .Property("url", (WebRequest r) => r.Url, (r, v) => r.Url = v ?? "")
            .Property("method", (WebRequest r) => r.Method, (r, v) => r.Method = v ?? WebRequest.MethodGet)
            .Property("timeout", (WebRequest r) => r.Timeout, (r, v) => r.Timeout = v)
            .ReadOnly("isSent", (WebRequest r) => r.IsSent)
            .ReadOnly("responseCode", (WebRequest r) => r.ResponseCode)
            .ReadOnly("error", (WebRequest r) => r.Error)
            .ReadOnly("isNetworkError", (WebRequest r) => r.IsNetworkError)
            .ReadOnly("isHttpError", (WebRequest r) => r.IsHttpError)
            .ReadOnly("isTimedOut", (WebRequest r) => r.IsTimedOut)
            .ReadOnly("downloadProgress", (WebRequest r) => r.DownloadProgress)
            .ReadOnly("downloadedBytes", (WebRequest r) => r.DownloadedBytes)
            .ReadOnly("bytes", (WebRequest r) => r.Bytes)
            .ReadOnly("text", (WebRequest r) => r.Text)
            .Method("SetRequestHeader", (WebRequest r, string name, string value) => r.SetRequestHeader(name, value))
            .Method("GetRequestHeader", (WebRequest r, string name) => r.GetRequestHeader(name))
            .Method("GetResponseHeader", (WebRequest r, string name) => r.GetResponseHeader(name))
            .Method("SetBody", (WebRequest r, byte[] body, string contentType) => r.SetBody(body, contentType))
            .Method("Send", (WebRequest r) => r.Send())
            .Method("Abort", (WebRequest r) => r.Abort());
    }
}

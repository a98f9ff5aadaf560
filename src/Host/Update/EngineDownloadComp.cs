using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Web;

namespace Pesk.Host.Update;

/// <summary>
/// Fetches one URL into memory with the engine's web request and hands the finished request to
/// the script function <see cref="onFinished"/>, then to the host callback <see cref="onCompelete"/>.
/// The receivers read body, status and error from the request; the component never releases it.
/// Call <see cref="CreateWebRequest"/> and set <see cref="url"/> before each <see cref="Download"/>.
/// </summary>
public sealed class EngineDownloadComp : Behaviour
{
    public const string ObjectName = "EngineDownloadComp";

    /// <summary>Seconds a fetch may take.</summary>
    public const int Timeout = 20;

    public delegate void OnCompeleteEvent(WebRequest www);

    /// <summary>The script's completion function; may be absent.</summary>
    public Action<WebRequest>? onFinished;

    /// <summary>The host's completion callback; may be absent.</summary>
    public OnCompeleteEvent? onCompelete;

    public string url = "";

    public WebRequest? www;

    /// <summary>A new scene object named "EngineDownloadComp" carrying the component.</summary>
    public static EngineDownloadComp Get() => GetComp(Runtime.Current.CreateObject(ObjectName));

    public static EngineDownloadComp GetComp(SceneObject go) => go.GetComponent<EngineDownloadComp>() ?? go.AddComponent<EngineDownloadComp>();

    /// <summary>A new GET request with a 20-second time-out, kept in <see cref="www"/>.</summary>
    public WebRequest CreateWebRequest()
    {
        www = new WebRequest(url ?? "", WebRequest.MethodGet) { Timeout = Timeout };
        return www;
    }

    /// <summary>Starts the fetch of <see cref="url"/> as a stepped routine on this component.</summary>
    public void Download() => StartRoutine(StartDownload());

    private IEnumerator StartDownload()
    {
        if (www is null || www.IsSent)
        {
            EngineLog.Warning("EngineDownloadComp: Download without a fresh CreateWebRequest; making one for " + url);
            CreateWebRequest();
        }
        var request = www!;
        try
        {
            request.Receiver = new BufferReceiver();
            request.UseChunkedTransfer = false;
            request.Url = url ?? "";
            request.Send(Runtime);
        }
        catch (Exception ex)
        {
            EngineLog.Error("StartDownload = " + ex.Message);
            request.Abort();
        }
        if (request.IsSent)
            yield return request;
        if (request.IsNetworkError || !string.IsNullOrEmpty(request.Error) || !request.IsSent)
            EngineLog.Error(string.Format("StartDownload = {0}", request.Error));
        Raise(request);
    }

    private void Raise(WebRequest request)
    {
        try
        {
            onFinished?.Invoke(request);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        try
        {
            onCompelete?.Invoke(request);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

using System.Collections;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Http;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Web;
using Pesk.Host.App;
using STJ = System.Text.Json;

namespace Pesk.Host.Platform;

/// <summary>Sends numbered client events to the statistics server.</summary>
public sealed class WebPost : Behaviour
{
    private static WebPost? instance;

    public static string serverURL = "";

    private readonly Dictionary<int, int> countdic = new();

    /// <summary>The reporter, made on first use on a scene object "WebPost" kept across scene loads.</summary>
    public static WebPost Instance
    {
        get
        {
            if (instance is { IsAlive: true })
                return instance;
            var obj = Runtime.Current.CreateObject("WebPost");
            instance = obj.AddComponent<WebPost>();
            serverURL = $"http://{AppConst.WebIp}:{AppConst.WebPort}/game_manager/TslogServlet";
            return instance;
        }
    }

    internal static void Reset() => instance = null;

    protected override void Start() => Runtime.DontDestroyOnLoad(SceneObject);

    /// <summary>The sequence count of <paramref name="ntype"/>: 1 until a post of that type is accepted.</summary>
    public int CountOf(int ntype) => countdic.TryGetValue(ntype, out var c) ? c : 1;

    public void Post(int ntype, Action? onComplete) => NewPost(ntype, onComplete);

    public IEnumerator CorPost(int ntype) => Upload(ntype);

    private void NewPost(int ntype, Action? onComplete)
    {
        if (!AppConst.isGameDotEnable)
        {
            onComplete?.Invoke();
            return;
        }
        if (!countdic.ContainsKey(ntype))
            countdic[ntype] = 1;
        var param = EventText(ntype, withChannelAndCount: true);
        if (!StartupPost.TrySend(serverURL, StartupPost.ConnectTimeout, [("cmd", "login_before"), ("param", param)], OnDone, Runtime, out var error))
        {
            EngineLog.Warning("打点url连不上:: url = " + serverURL + " (" + error + ")");
            onComplete?.Invoke();
            return;
        }

        void OnDone(HttpClientRequest req, HttpClientResponse? resp)
        {
            try
            {
                if (req.State == HttpRequestState.Finished && resp is { StatusCode: 200 })
                {
                    var text = resp.DataAsText;
                    EngineLog.Info("WebPost result " + text);
                    try
                    {
                        using var doc = STJ.JsonDocument.Parse(text);
                        if (doc.RootElement.ValueKind != STJ.JsonValueKind.Object || !doc.RootElement.TryGetProperty("error_code", out var codeElement))
                            throw new FormatException("解析失败");
                        var code = codeElement.GetInt32();
                        EngineLog.Info("code " + code);
                        if (code == 0)
                            countdic[ntype] = countdic.GetValueOrDefault(ntype, 1) + 1;
                        else
                            EngineLog.Warning(string.Format("打点失败:: error_code = {0}    ntype = {1}    szparam = {2}", code, ntype, param));
                    }
                    catch (Exception ex) when (ex is FormatException or STJ.JsonException or InvalidOperationException)
                    {
                        EngineLog.Warning(ex.Message);
                    }
                }
                else
                {
                    EngineLog.Warning("打点url连不上:: url = " + serverURL + " (" + (resp is null ? req.State.ToString() : "status " + resp.StatusCode) + ")");
                }
            }
            finally
            {
                req.Abort();
                onComplete?.Invoke();
            }
        }
    }

    private IEnumerator Upload(int ntype)
    {
        var form = new WebForm();
        form.AddField("cmd", "login_before");
        form.AddField("param", EventText(ntype, withChannelAndCount: false));
        var fetch = new WebFetch(serverURL, form, Runtime);
        while (!fetch.IsDone)
            yield return null;
        if (string.IsNullOrEmpty(fetch.Error))
            EngineLog.Info("WebPost Upload success...");
        else
            EngineLog.Warning("打点url连不上:: url = " + serverURL);
    }

    private string EventText(int ntype, bool withChannelAndCount)
    {
        var facts = PlatformFacts.Current;
        var form = new PostForm();
        form.Add("channel_id", AppConst.ChannelCode);
        if (withChannelAndCount)
            form.Add("channel", AppConst.Channel);
        form.Add("type", ntype.ToString());
        form.Add("platform_name", facts.Platform.ToString());
        form.Add("system_info", facts.OperatingSystem);
        form.Add("device_name", facts.DeviceModel);
        form.Add("unique_id", facts.DeviceUniqueIdentifier);
        form.Add("use_astc", facts.SupportsAstc ? "True" : "False");
        if (withChannelAndCount)
            form.Add("count", countdic[ntype].ToString());
        return form.ToString();
    }

    /// <summary>An ordered map of texts written as {"key":"value",...} without escaping.</summary>
    public sealed class PostForm
    {
        private readonly List<KeyValuePair<string, string>> dict = new();

        public void Add(string key, string value)
        {
            var i = dict.FindIndex(p => p.Key == key);
            if (i >= 0)
                dict[i] = new(key, value ?? "");
            else
                dict.Add(new(key, value ?? ""));
        }

        public void Add(string key, object? value) => Add(key, value?.ToString() ?? "");

        public void Add(string key, PostForm value) => Add(key, value.ToString());

        public void Clean() => dict.Clear();

        public override string ToString()
        {
            var sb = new StringBuilder("{");
            for (var i = 0; i < dict.Count; i++)
            {
                if (i > 0)
                    sb.Append(',');
                sb.Append('"').Append(dict[i].Key).Append("\":\"").Append(dict[i].Value).Append('"');
            }
            return sb.Append('}').ToString();
        }
    }
}

using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Lua;
using Pesk.Testing.Http;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Platform;

public sealed class NativeWebLoginTests : IDisposable
{
    private const string AppId = "wx0123456789abcdef";
    private const string AppSecret = "0123456789abcdef0123456789abcdef";
    private const string QQId = "101234567";
    private const string QQKey = "fedcba9876543210fedcba9876543210";
    private const string Redirect = "https://game.test/thirdparty/qq/callback.do";

    private readonly ScriptRig _rig = new();
    private readonly NativeSettings _savedSettings = NativeBridge.Settings;
    private readonly Dictionary<string, TestResponse> _answers = new();
    private readonly TestHttpServer _server;
    private readonly LuaState _lua;
    private readonly NativeBridge _bridge;

    public NativeWebLoginTests()
    {
        _server = new TestHttpServer(req =>
        {
            lock (_answers)
                return _answers.TryGetValue(req.PathWithoutQuery, out var a) ? a : TestResponse.NotFound;
        });
        NativeBridge.Settings = new NativeSettings
        {
            WechatAppId = AppId,
            WechatAppSecret = AppSecret,
            QQAppId = QQId,
            QQAppKey = QQKey,
            QQRedirect = Redirect,
            WechatApiHost = _server.BaseUrl,
            QQApiHost = _server.BaseUrl + "/",
        };
        // The login runs in the first scene the desktop ships.
        _rig.Runtime.LoadScene(DesktopSceneName, _ => { });
        _rig.Runtime.CreateObject(ManagerName.Game);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _bridge = _rig.Runtime.CreateObject("NativeBridge").AddComponent<NativeBridge>();
        Assert.True(_lua.DoString("logins = {}; BridgeSDK = { LoginCallback = function(r) logins[#logins + 1] = r end }", "=test"));
    }

    private static string DesktopSceneName =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(PanelPackage.BuiltinDir, "Scenes", "Main.json"))).RootElement.GetProperty("name").GetString()!;

    public void Dispose()
    {
        NativeBridge.Settings = _savedSettings;
        AppFacade.Reset();
        _server.Dispose();
        _rig.Dispose();
    }

    private void Answer(string path, TestResponse response)
    {
        lock (_answers)
            _answers[path] = response;
    }

    /// <summary>Starts the login from a script and runs frames until the routines are over.</summary>
    private string[] LoginWith(string code, int expectedRequests)
    {
        Assert.True(_lua.DoString($"Pesk.NativeBridge.Instance:GetAccessToken('{code}')", "=test"));
        for (var i = 0; i < 2000 && !(LoginCount() > 0 || (_server.Requests.Count >= expectedRequests && Finished())); i++)
        {
            _rig.Frame();
            Thread.Sleep(2);
        }
        for (var i = 0; i < 5; i++)
            _rig.Frame();
        using var t = _lua.GetGlobal<LuaTable>("logins")!;
        return Enumerable.Range(1, t.Length).Select(i => t.Get<string>(i)!).ToArray();
    }

    private int LoginCount()
    {
        using var t = _lua.GetGlobal<LuaTable>("logins")!;
        return t.Length;
    }

    private bool Finished() => _rig.Log.Entries.Count(e => e.Message.StartsWith("IEGetToken", StringComparison.Ordinal) || e.Message.StartsWith("IEGetUnionId", StringComparison.Ordinal)) >= 2 * _server.Requests.Count;

    private string[] Paths() => _server.Requests.Select(r => r.Path).ToArray();

    [Fact]
    public void A_wechat_login_hands_the_tokens_to_the_scripts_in_insertion_order()
    {
        Answer("/sns/oauth2/access_token", TestResponse.Ok("""{"access_token":"AT-1","expires_in":7200,"refresh_token":"RT-1","openid":"OID-1","scope":"snsapi_userinfo"}"""));
        Answer("/sns/userinfo", TestResponse.Ok("""{"openid":"OID-1","nickname":"fisher","unionid":"UID-1"}"""));

        var logins = LoginWith("CODE-1", 2);

        Assert.Equal(["""{"access_token":"AT-1","platform":"weixin","unionid":"UID-1","openid":"OID-1"}"""], logins);
        Assert.Equal(
        [
            $"/sns/oauth2/access_token?appid={AppId}&secret={AppSecret}&code=CODE-1&grant_type=authorization_code",
            "/sns/userinfo?access_token=AT-1&openid=OID-1",
        ], Paths());
        var log = string.Join("\n", _rig.Log.Entries.Select(e => e.Message));
        Assert.Contains("IEGetToken url:", log);
        Assert.Contains("IEGetUnionId url:", log);
        Assert.DoesNotContain(AppSecret, log);
        Assert.DoesNotContain("AT-1", log);
        Assert.DoesNotContain("RT-1", log);
    }

    [Fact]
    public void A_qq_login_cuts_the_token_from_the_query_and_the_json_from_the_callback_wrapper()
    {
        _bridge.currType = NativeBridge.WebLoginType.QQ;
        Answer("/oauth2.0/token", TestResponse.Ok("access_token=QAT-9&expires_in=7776000&refresh_token=QRT-9"));
        Answer("/oauth2.0/me", TestResponse.Ok("callback( {\"client_id\":\"101234567\",\"openid\":\"QOID\",\"unionid\":\"QUID\"} );\n"));

        var logins = LoginWith("QCODE", 2);

        Assert.Equal(["""{"access_token":"QAT-9","platform":"qq","unionid":"QUID","openid":"QOID"}"""], logins);
        Assert.Equal(
        [
            $"/oauth2.0/token?grant_type=authorization_code&client_id={QQId}&client_secret={QQKey}&code=QCODE&redirect_uri={Uri.EscapeDataString(Redirect)}",
            "/oauth2.0/me?access_token=QAT-9&unionid=1",
        ], Paths());
        Assert.DoesNotContain(QQKey, string.Join("\n", _rig.Log.Entries.Select(e => e.Message)));
    }

    public static TheoryData<string, string, string, int> Failures => new()
    {
        // token path answer, user path answer, what the log says, requests made
        { "500", "ok", "IEGetToken fail:", 1 },
        { "{\"access_token\":", "ok", "IEGetToken reply is not a JSON object", 1 },
        { "{\"errcode\":40029,\"errmsg\":\"invalid code\"}", "ok", "IEGetToken url:", 1 },
        { "ok", "500", "IEGetUnionId fail:", 2 },
        { "ok", "{\"openid\":\"O\",", "IEGetUnionId reply is not a JSON object", 2 },
        { "ok", "{\"openid\":\"O\"}", "IEGetUnionId url:", 2 },
        { "ok", "{\"unionid\":\"U\"}", "IEGetUnionId url:", 2 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_broken_answer_ends_the_login_without_a_callback(string token, string user, string logged, int requests)
    {
        Answer("/sns/oauth2/access_token", Body(token, """{"access_token":"AT","openid":"O"}"""));
        Answer("/sns/userinfo", Body(user, """{"openid":"O","unionid":"U"}"""));

        var logins = LoginWith("C", requests);

        Assert.Empty(logins);
        Assert.Equal(requests, _server.Requests.Count);
        Assert.True(_rig.Log.Contains(logged), string.Join("\n", _rig.Log.Entries));
    }

    private static TestResponse Body(string text, string ok) => text switch
    {
        "ok" => TestResponse.Ok(ok),
        "500" => new TestResponse(500, "{\"access_token\":\"AT\",\"openid\":\"O\",\"unionid\":\"U\"}"u8.ToArray(), new Dictionary<string, string>()),
        _ => TestResponse.Ok(text),
    };

    [Fact]
    public void No_login_runs_outside_the_main_scene()
    {
        _rig.Runtime.LoadScene("hall", _ => { });
        var bridge = _rig.Runtime.CreateObject("NativeBridge").AddComponent<NativeBridge>();
        bridge.GetAccessToken("C");
        for (var i = 0; i < 20; i++)
            _rig.Frame();
        Assert.Empty(_server.Requests);
        Assert.Contains(_rig.Log.Entries, e => e.Message.Contains("GetAccessToken: ignored in the scene hall"));
    }

    [Fact]
    public void A_code_cannot_add_query_fields_and_a_plain_http_host_elsewhere_is_refused()
    {
        Answer("/sns/oauth2/access_token", TestResponse.Ok("{}"));
        LoginWith("C&appid=other", 1);
        Assert.EndsWith("&code=C%26appid%3Dother&grant_type=authorization_code", Paths().Single());

        NativeBridge.Settings = new NativeSettings { WechatApiHost = "http://api.example.com", QQApiHost = "https://graph.example.com" };
        Assert.Equal("", NativeBridge.UrlWechatGetToken);
        Assert.StartsWith("https://graph.example.com/oauth2.0/token?", NativeBridge.UrlQQGetToken);
        Assert.True(_rig.Log.Contains(LogType.Error, "web login host must be an https address: http://api.example.com"));
    }
}

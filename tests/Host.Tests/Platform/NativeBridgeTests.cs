using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Platform;
using Pesk.Host.Scripting;
using Pesk.Lua;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Platform;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly INativeLayer _savedLayer = NativeBridge.Layer;
    private readonly NativeSettings _savedSettings = NativeBridge.Settings;
    private readonly RecordingLayer _layer = new();
    private readonly LuaState _lua;
    private readonly NativeBridge _bridge;

    public NativeBridgeTests()
    {
        NativeBridge.Layer = _layer;
        _rig.Runtime.CreateObject(ManagerName.Game);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        _bridge = _rig.Runtime.CreateObject("NativeBridge").AddComponent<NativeBridge>();
        Run("""
            got = {}
            local function recorder(name) return function(r) got[#got + 1] = name .. '=' .. tostring(r) end end
            BridgeSDK = setmetatable({}, { __index = function(t, k) local f = recorder('BridgeSDK.' .. k); rawset(t, k, f); return f end })
            AdManager = { PushManager = recorder('AdManager.PushManager') }
            Shop = { OnBuy = recorder('Shop.OnBuy') }
            """);
    }

    public void Dispose()
    {
        NativeBridge.Layer = _savedLayer;
        NativeBridge.Settings = _savedSettings;
        AppFacade.Reset();
        _rig.Dispose();
    }

    private void Run(string code) => Assert.True(_lua.DoString(code, "=test"), string.Join("\n", _rig.Log.Entries.Where(e => e.Type == LogType.Error)));

    private string[] Got()
    {
        using var t = _lua.GetGlobal<LuaTable>("got")!;
        return Enumerable.Range(1, t.Length).Select(i => t.Get<string>(i)!).ToArray();
    }

    [Theory]
    [InlineData("OnLoginCallback", "r", "BridgeSDK.LoginCallback=r")]
    [InlineData("OnPayCallBack", "r", "BridgeSDK.PayCallback=r")]
    [InlineData("OnShareCallBack", "r", "BridgeSDK.ShareCallback=r")]
    [InlineData("OnPayCallBackNotifyServer", "r", "BridgeSDK.PayCallbackNotitfServer=r")]
    [InlineData("OnStatusBarBack", "24", "BridgeSDK.StatusBarBack=24")]
    [InlineData("Authentication", "r", "BridgeSDK.Authentication=r")]
    [InlineData("TipPlayToLoginGGL", "r", "BridgeSDK.TipPlayToLoginGGL=r")]
    [InlineData("SDkPushAd", "ad", "AdManager.PushManager=ad")]
    [InlineData("SDKCallBack", "OnBind|ok", "BridgeSDK.OnBind=ok")]
    [InlineData("SDKCallBackToMethod", "Shop|OnBuy|item7", "Shop.OnBuy=item7")]
    public void Native_callbacks_reach_their_script_functions(string callback, string args, string expected)
    {
        Assert.True(NativeBridge.Receive(callback, args.Split('|')));
        Assert.Equal([expected], Got());
    }

    [Fact]
    public void A_callback_follows_the_script_function_that_is_current_and_survives_a_missing_one()
    {
        Run("function BridgeSDK.LoginCallback(r) got[#got + 1] = 'new ' .. r end");
        NativeBridge.Receive("OnLoginCallback", "a");
        Run("BridgeSDK.PayCallback = false");
        NativeBridge.Receive("OnPayCallBack", "b");
        Assert.False(NativeBridge.Receive("NoSuchCallback", "c"));
        Assert.Equal(["new a"], Got());
        Assert.True(_rig.Log.Contains("unknown native callback NoSuchCallback"));
    }

    [Fact]
    public void OnExitCallBack_quits_the_application()
    {
        NativeBridge.Receive("OnExitCallBack", "");
        Assert.True(_rig.Runtime.QuitRequested);
    }

    [Fact]
    public void Script_calls_reach_the_native_methods_with_their_arguments_and_logs()
    {
        _layer.Answers["GetAndroidId"] = "id-1";
        _layer.Answers["getIMEI"] = "imei";
        Run("""
            local b = Pesk.NativeBridge.Instance
            deviceId = b:GetDeviceId()
            imei = b:GetIMEI(2)
            b:Login('anything')
            b:FaceBookLogin()
            b:Pay('payWx', 'A1')
            b:Share('shareWx', 'P')
            b:ShowGoogleAd('1', 'banner')
            b:AdClose('banner')
            b:GetOppoStatusBarHeight()
            b:Logout()
            b:Customer()
            b:BindPhone()
            b:UploadUserInfo('u')
            b:CopyTextToClipboard('copied')
            b:ServerNotitfPayBackUrl('http://pay')
            b:UpdatePhoto('/tmp/p.png')
            b:InstallAPK('/tmp/a.apk')
            b:OpenGooglePlay()
            answer = b:NativeCallArgs2('Custom', 'x', 'y')
            b:PlayGameLogOut()
            b:InitSDK()
            """);
        Assert.Equal("id-1", _lua.GetGlobal<string>("deviceId"));
        Assert.Equal("imei", _lua.GetGlobal<string>("imei"));
        Assert.Equal(
        [
            "GetAndroidId()", "getIMEI(2)", "CommonLogin() -> OnLoginCallback", "FaceBookLogin() -> OnLoginCallback",
            "payWx(A1) -> OnPayCallBack", "shareWx(P) -> OnShareCallBack", "showInterstitial(1,banner)", "ShowAdToClose(banner)",
            "getOppoStatusBar() -> OnStatusBarBack", "Logout()", "OnCustomer()", "bindPhone()", "UploadUserInfo(u)",
            "CopyTextToClipboard(copied)", "PayBackUrl(http://pay)", "scanFile(/tmp/p.png)", "InstallAPK(/tmp/a.apk)",
            "UpdateGooglePlay()", "Custom(x,y)",
        ], _layer.Calls);
        foreach (var line in new[] { "call anything", "FaceBookLogin", "order payWxA1", "share shareWxP", "adtype banner", "AdClose ", "logout", "native call Custom", "install apk /tmp/a.apk", "PlayGameLogOut Google Play Game LogOut!!!" })
            Assert.True(_rig.Log.Entries.Any(e => e.Message == line), "missing log line: " + line);
    }

    [Fact]
    public void The_desktop_layer_answers_what_it_cannot_serve_in_the_next_frame()
    {
        var desktop = new DesktopNativeLayer(_ => null);
        NativeBridge.Layer = desktop;
        Run("""
            local b = Pesk.NativeBridge.Instance
            b:Pay('payWx', 'A1')
            b:Login('x')
            b:Share('shareWx', 'p')
            b:GetOppoStatusBarHeight()
            b:CopyTextToClipboard('黄金 fish')
            """);
        Assert.Empty(Got());
        _rig.Frame();
        Assert.Equal(
        [
            "BridgeSDK.PayCallback=" + DesktopNativeLayer.Unavailable("payWx"),
            "BridgeSDK.LoginCallback=" + DesktopNativeLayer.Unavailable("CommonLogin"),
            "BridgeSDK.ShareCallback=" + DesktopNativeLayer.Unavailable("shareWx"),
            "BridgeSDK.StatusBarBack=0",
        ], Got());
        Assert.Equal("黄金 fish", desktop.ClipboardText);
        Assert.Equal("desktop", _bridge.GetInstallSource());
    }

    [Fact]
    public void GetIpList_leaves_out_loopback_and_falls_back_to_the_name()
    {
        Assert.Empty(NativeBridge.GetIpList("localhost"));
        Assert.Equal(["no-such-host.invalid"], NativeBridge.GetIpList("no-such-host.invalid"));
        Assert.Equal(["10.1.2.3"], NativeBridge.GetIpList("10.1.2.3"));
        Assert.All(NativeBridge.GetIpList(""), ip => Assert.False(ip.StartsWith("127.", StringComparison.Ordinal)));
        Run("ips = Pesk.NativeBridge.Instance:GetIpList('10.1.2.3')");
        using var ips = _lua.GetGlobal<LuaTable>("ips")!;
        Assert.Equal("10.1.2.3", ips.Get<string>(1));
    }

    /// <summary>The platform's SDK layer as a test sees it: records each call, answers from a table.</summary>
    private sealed class RecordingLayer : INativeLayer
    {
        public List<string> Calls { get; } = new();

        public Dictionary<string, string> Answers { get; } = new();

        public string? Call(string method, params string[] args)
        {
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            return Answers.TryGetValue(method, out var a) ? a : null;
        }

        public void Send(string method, string replyTo, params string[] args) =>
            Calls.Add(method + "(" + string.Join(",", args) + ") -> " + replyTo);
    }
}

using Pesk.Testing.Http;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class EngineDownloadScriptTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly TestHttpServer _server = new(r => r.PathWithoutQuery == "/num.txt" ? TestResponse.Ok("17") : TestResponse.NotFound);

    public void Dispose()
    {
        _server.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void A_script_fetches_one_address_and_reads_the_finished_request()
    {
        _rig.Lua.SetGlobal("base", _server.BaseUrl);
        _rig.Run("""
            local comp = EngineDownloadComp.Get()
            comp.url = base .. "/num.txt"
            comp:CreateWebRequest()
            comp.onFinished = function(www) got = { www.responseCode, www.text } end
            comp:Download()
            same = EngineDownloadComp.GetComp(comp.gameObject) == comp
            """);
        for (var i = 0; i < 400 && !_rig.Eval<bool>("got ~= nil"); i++)
        {
            Thread.Sleep(5);
            _rig.Frame();
        }
        Assert.Equal(200, _rig.Eval<int>("got[1]"));
        Assert.Equal("17", _rig.Eval<string>("got[2]"));
        Assert.True(_rig.Eval<bool>("same"));
    }
}

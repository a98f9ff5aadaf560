using Pesk.Host.Update;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class UpdateScriptTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_script_fills_an_update_manager_and_reads_the_host_list_back()
    {
        _rig.Run("""
            local um = UpdateManager.New()
            for i, m in ipairs({ 1, 2, 3 }) do
              local e = FileEntity.New()
              e.fileName = 'f' .. i .. '.zip'
              e.module = m
              e.size = 100 * i
              um:InsertUpdateBundle(e.fileName, e)
            end
            list = um:GetModuleFileEntity(1)
            count = list.Count
            firstName = list:Get(0).fileName
            past = list:Get(5)
            names = {}
            for _, e in ipairs(list:ToTable()) do names[#names + 1] = e.fileName end
            size = um:GetUpdateModuleAssetsSize(2)
            needs = um:NeedUpdate(4)
            um.description = 'checking'
            description = um.description
            """);
        Assert.Equal(2, _rig.Eval<int>("count"));
        Assert.Equal("f1.zip", _rig.Eval<string>("firstName"));
        Assert.True(_rig.Eval<bool>("past == nil"));
        Assert.Equal("f1.zip,f3.zip", _rig.Eval<string>("table.concat(names, ',')"));
        Assert.Equal(500, _rig.Eval<int>("size"));
        Assert.False(_rig.Eval<bool>("needs"));
        Assert.Equal("checking", _rig.Eval<string>("description"));
    }

    [Fact]
    public void The_shared_update_manager_is_the_hosts()
    {
        UpdateManager._instance = null;
        _rig.Run("shared = UpdateManager.Instance; shared.percent = 0.5");
        Assert.Equal(0.5f, UpdateManager.Instance.percent);
        Assert.True(_rig.Eval<bool>("UpdateManager._instance == shared"));
        UpdateManager._instance = null;
    }
}

using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class BindingSurfaceTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Every_registration_runs_without_an_error()
    {
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("Pesk.Util", "Pesk.Util")]
    [InlineData("Pesk.AppConst", "Pesk.AppConst")]
    [InlineData("Pesk.LuaManager", "Pesk.LuaManager")]
    [InlineData("Version.CheckGameVersion", "Version.CheckGameVersion")]
    [InlineData("PathComp", "PathComp")]
    [InlineData("UpdateManager", "UpdateManager")]
    [InlineData("ThreadManager", "ThreadManager")]
    [InlineData("Engine.SceneObject", "Engine.SceneObject")]
    [InlineData("Engine.Time", "Engine.Time")]
    [InlineData("PathComp.CurveType", "PathComp.CurveType")]
    public void Classes_sit_in_their_modules(string path, string name)
    {
        Assert.Equal(name, _rig.Eval<string>("tostring(" + path + ")"));
    }

    [Theory]
    [InlineData("AppConst")]
    [InlineData("Util")]
    [InlineData("CheckGameVersion")]
    [InlineData("SceneObject")]
    public void Framework_and_engine_classes_are_not_at_the_root(string name)
    {
        Assert.True(_rig.Eval<bool>(name + " == nil"));
    }

    [Theory]
    [InlineData("Pesk.AppConst.AppVersion = 'x'", "'AppVersion' of 'Pesk.AppConst' is read-only")]
    [InlineData("Pesk.AppConst.FrameworkRoot = 'x'", "'FrameworkRoot' of 'Pesk.AppConst' is read-only")]
    [InlineData("PathMgr.Instance.IsInit = true", "'IsInit' of 'PathMgr' is read-only")]
    [InlineData("PathMgr.Instance = nil", "'Instance' of 'PathMgr' is read-only")]
    [InlineData("UpdateManager.Instance = UpdateManager.New()", "'Instance' of 'UpdateManager' is read-only")]
    [InlineData("ThreadManager.MaxWorkerThreads = 4", "'MaxWorkerThreads' of 'ThreadManager' is read-only")]
    [InlineData("Pesk.Util.DataPath = '/tmp'", "'DataPath' of 'Pesk.Util' is read-only")]
    [InlineData("Pesk.Util.Log = print", "'Log' of 'Pesk.Util' is read-only")]
    [InlineData("PathComp.CurveType.BSpine = 3", "'BSpine' of 'PathComp.CurveType' is read-only")]
    public void Read_only_members_refuse_assignment(string code, string message)
    {
        var error = _rig.ErrorOf(code);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        Assert.StartsWith("test:", error);
    }

    [Fact]
    public void A_refused_assignment_leaves_the_value_unchanged()
    {
        var before = AppConst.AppVersion;
        _rig.ErrorOf("Pesk.AppConst.AppVersion = 'x'");
        Assert.Equal(before, AppConst.AppVersion);
        Assert.Equal(before, _rig.Eval<string>("Pesk.AppConst.AppVersion"));
    }

    [Fact]
    public void Read_write_members_reach_the_host()
    {
        _rig.Run("""
            Pesk.AppConst.GameIp = '127.0.0.1'
            Pesk.AppConst.SocketPort = 7001
            Pesk.AppConst.UpdateMode = true
            Pesk.AppConst.clientIp = nil
            Pesk.AppConst.UseDownloadType = 2
            """);
        Assert.Equal("127.0.0.1", AppConst.GameIp);
        Assert.Equal(7001, AppConst.SocketPort);
        Assert.True(AppConst.UpdateMode);
        Assert.Null(AppConst.clientIp);
        Assert.Equal(DownloadType.EngineDownload, AppConst.UseDownloadType);
        AppConst.Version = "9.9";
        Assert.Equal("9.9_TEST", _rig.Eval<string>("Pesk.AppConst.AppVersion"));
    }

    [Theory]
    [InlineData("Pesk.Util.Add")]
    [InlineData("Pesk.Util.Get")]
    [InlineData("Pesk.Util.LoadAsset")]
    [InlineData("Pesk.Util.CallLuaMethod")]
    [InlineData("Pesk.Util.GetRenderOrder")]
    public void Unregistered_util_operations_give_the_missing_member_error(string member)
    {
        var name = member[(member.LastIndexOf('.') + 1)..];
        var error = _rig.ErrorOf("local f = " + member);
        Assert.Equal($"test:1: field or property '{name}' does not exist in 'Pesk.Util'", error);
    }

    [Fact]
    public void Host_members_outside_the_surface_are_missing_on_instances_too()
    {
        var error = _rig.ErrorOf("local b = Pesk.ByteBuffer.New(); b:Reserve(4)");
        Assert.Contains("field or property 'Reserve' does not exist in 'Pesk.ByteBuffer'", error);
        Assert.Contains("field or property 'Socket' does not exist in 'PathComp'",
            _rig.ErrorOf("local c = Engine.SceneObject.New('x'):AddComponent('PathComp'); local s = c.Socket"));
    }

    [Theory]
    [InlineData("Pesk.Util.md5file({})", "bad argument #1 to 'Pesk.Util.md5file' (string expected, got table)")]
    [InlineData("Pesk.Util.GameDot('x')", "bad argument #1 to 'Pesk.Util.GameDot' (number expected, got string)")]
    [InlineData("Pesk.ByteBuffer.New():WriteInt(nil)", "bad argument #1 to 'Pesk.ByteBuffer.WriteInt' (number expected, got nil)")]
    [InlineData("Pesk.ByteBuffer.New().WriteInt(5)", "bad self to 'Pesk.ByteBuffer.WriteInt'")]
    [InlineData("PathMgr.Instance:GetPathData(true)", "bad argument #1 to 'PathMgr.GetPathData' (number expected, got boolean)")]
    [InlineData("Engine.SceneObject.New('a').transform.position = 3", "bad value for 'Engine.Transform.position' (Engine.Vector3 expected, got number)")]
    [InlineData("Engine.SceneObject.New('a').transform:SetParent(Engine.Vector3.one)", "no overload of 'Engine.Transform.SetParent' takes (Engine.Vector3)")]
    [InlineData("Engine.SceneObject.New('a'):AddComponent('NoSuchThing')", "Engine.SceneObject.AddComponent: ArgumentException: no component type named 'NoSuchThing'")]
    [InlineData("Pesk.Util.md5file('/no/such/file')", "Pesk.Util.md5file: IOException: md5file() fail, error:")]
    public void Wrong_arguments_raise_a_lua_error_naming_the_member(string code, string message)
    {
        var error = _rig.ErrorOf(code);
        Assert.NotNull(error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Many_failing_host_calls_inside_pcall_leave_the_state_usable()
    {
        _rig.Run("""
            failures = 0
            for i = 1, 20000 do
              if not pcall(Pesk.Util.md5file, {}) then failures = failures + 1 end
              if not pcall(function() Pesk.AppConst.AppVersion = i end) then failures = failures + 1 end
            end
            """);
        Assert.Equal(40000, _rig.Eval<int>("failures"));
        Assert.Equal(AppConst.AppVersion, _rig.Eval<string>("Pesk.AppConst.AppVersion"));
    }
}

using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing.Http;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// A published release with base content and two optional modules (masks 2 and 4), installed
/// with the base content only, so that the module files are pending in the update manager.
/// Lua tables "LoadingView" and "LoadingCtrl" record the calls they get in <c>calls</c>.
/// </summary>
internal sealed class ModuleRelease : IDisposable
{
    public const int Fish = 2;
    public const int Boss = 4;

    private readonly DownloadType _savedType = AppConst.UseDownloadType;
    private readonly bool _savedCheck = AppConst.UpdateCheck;

    public ModuleRelease(string bossText = "the boss")
    {
        Rig = new VersionCheckRig();
        var entries = Rig.Publish("2",
            ("base.zip", "base.txt", "base content"),
            ("fish/a.zip", "fish/a.txt", "fish a"),
            ("fish/b.zip", "fish/b.txt", "fish b, a little longer"),
            ("boss.zip", "boss.txt", bossText));
        entries[1].module = Fish;
        entries[2].module = Fish;
        entries[3].module = Boss;
        Rig.Install("2", [entries[0]]);
        Directory.CreateDirectory(Path.Combine(Rig.DataPath, "fish"));
        var manager = UpdateManager.Instance;
        manager.hotresUpdateUrl = Rig.HotresUrl;
        Assert.True(UpdateManager.TryParseVersion(VersionList.Encode(entries), Rig.HotresUrl, out var remote, out _));
        manager.SetRemoteVersion(remote);
        manager.SetLocalVersion(new Dictionary<string, FileEntity> { ["base.zip"] = remote["base.zip"] });
        foreach (var e in remote.Values.Where(e => e.module != 0))
            manager.InsertUpdateBundle(e.fileName, e);
        Entities = remote;

        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        Assert.True(Lua.DoString("""
            calls = {}
            local function recorder(name)
                return setmetatable({}, { __index = function(_, func)
                    return function(arg)
                        calls[#calls + 1] = name .. "." .. func
                        if func == "StartLoadingRes" then operation = arg end
                        if func == "InitSlider" then slider = arg end
                    end
                end })
            end
            LoadingView = recorder("LoadingView")
            LoadingCtrl = recorder("LoadingCtrl")
            """, "=rig"));
    }

    public VersionCheckRig Rig { get; }

    public Pesk.Lua.LuaState Lua { get; }

    public Runtime Runtime => Rig.Runtime;

    public Dictionary<string, FileEntity> Entities { get; }

    public List<FileEntity> Module(int mask) => Entities.Values.Where(e => (e.module & mask) != 0).ToList();

    public long ModuleSize(int mask) => Module(mask).Sum(e => e.size);

    public string Installed(string entry)
    {
        var path = Path.Combine(Rig.DataPath, entry);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public string LocalList => File.ReadAllText(Path.Combine(Rig.DataPath, "hotver.txt"));

    public List<string> Calls()
    {
        Assert.True(Lua.DoString("calls_text = table.concat(calls, ' ')", "=rig"));
        var text = Lua.GetGlobal<string>("calls_text") ?? "";
        return text.Length == 0 ? [] : text.Split(' ').ToList();
    }

    /// <summary>The hot-resource server fails every request for a path in <paramref name="paths"/>.</summary>
    public void FailPaths(params string[] paths) =>
        Rig.Hotres = r => paths.Any(p => r.PathWithoutQuery.EndsWith(p, StringComparison.Ordinal)) ? TestResponse.NotFound : null;

    public void Dispose()
    {
        AppConst.UseDownloadType = _savedType;
        AppConst.UpdateCheck = _savedCheck;
        AsynLoadSceneGlobe.loadhandler = null;
        AsynLoadSceneGlobe.hotres = 0;
        AsynLoadSceneGlobe.nextSceneIndex = 0;
        Rig.Dispose();
    }
}

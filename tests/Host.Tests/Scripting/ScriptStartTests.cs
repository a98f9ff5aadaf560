using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Tests.Support;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Scripting;

/// <summary>Scripts started by the script manager from a loose Main.lua, driving the engine every frame.</summary>
public sealed class ScriptStartTests : IDisposable
{
    private readonly HostSandbox _box = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _box.Dispose();
    }

    private LuaManager Start(string main)
    {
        var dir = Path.Combine(_box.Root, "app", "Pesk", "Lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.lua"), main);
        var gm = _box.Runtime.CreateObject(ManagerName.Game);
        _box.Runtime.DontDestroyOnLoad(gm);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        manager.InitStart();
        return manager;
    }

    [Fact]
    public void Main_drives_the_engine_through_the_per_frame_events_and_survives_a_failing_handler()
    {
        var manager = Start("""
            function Main()
              ship = Engine.SceneObject.New('ship')
              UpdateBeat:Add(function(dt)
                if ship == nil then return end
                local p = ship.transform.position
                ship.transform.position = Engine.Vector3.New(p.x + 1, 0, 0)
              end)
              UpdateBeat:Add(function()
                if not failed then failed = true; error('boom') end
              end)
              coroutine.start(function()
                coroutine.wait(0.5)
                waitedUntil = Engine.Time.time
              end)
            end
            function OnLevelWasLoaded(level) loadedLevel = level end
            """);
        _box.Ticks(30);
        Assert.Equal(30f, _box.Runtime.Find("ship")!.Transform.Position.X);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Main.lua:9: boom") && e.Message.Contains("stack traceback"));
        Assert.InRange(manager.lua!.GetGlobal<double>("waitedUntil"), 0.5, 0.6);

        _box.Runtime.LoadScene("Hall", _ => { }, 3);
        _box.Ticks(2);
        Assert.Equal(3, manager.lua.GetGlobal<int>("loadedLevel"));
        Assert.True(manager.lua.DoString("assert(ship == nil)"));
    }
}

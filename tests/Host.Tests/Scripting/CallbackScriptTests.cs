using System.Numerics;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Paths;
using Pesk.Host.Scripting;
using Pesk.Lua;
using Pesk.Testing.Net;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class CallbackScriptTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose()
    {
        AppFacade.Reset();
        _rig.Dispose();
    }

    /// <summary>The script manager on "GameManager", registered with the facade; scripts run on its own state.</summary>
    private LuaState StartLuaManager()
    {
        _rig.Runtime.CreateObject(ManagerName.Game);
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var lua = manager.lua!;
        lua.SetGlobal("mgr", manager);
        return lua;
    }

    [Fact]
    public void CallFunction_picks_its_form_by_argument_count_and_type()
    {
        var lua = StartLuaManager();
        Assert.True(lua.DoString("""
            calls = {}
            function Zero() calls[#calls + 1] = 'zero' end
            function Add(a, b) return a + b, a * b end
            function One(a) calls[#calls + 1] = a end
            function Two(a, b) calls[#calls + 1] = a .. '+' .. tostring(b) end
            mgr:CallFunction('Zero')
            results = mgr:CallFunction('Add', { 2, 5 })
            mgr:CallFunction('One', 'x')
            mgr:CallFunction('One', 7)
            mgr:CallFunction('Two', 'y', true)
            mgr:CallFunction('Missing', 'z')
            missingIsNil = mgr:CallFunction('Missing', {}) == nil
            """));
        Assert.Equal(["zero", "x", 7.0, "y+true"], ReadSequence(lua, "calls"));
        Assert.Equal([7.0, 10.0], ReadSequence(lua, "results"));
        Assert.True(lua.GetGlobal<bool>("missingIsNil"));
        Assert.True(_rig.Log.Contains(LogType.Error, "LuaManager CallFunction func is null funcName = Missing"), string.Join("\n", _rig.Log.Entries));
    }

    [Fact]
    public void Util_CallMethod_reaches_a_module_function_through_the_script_manager()
    {
        var lua = StartLuaManager();
        Assert.True(lua.DoString("""
            Game = {}
            function Game.Hit(a, b) hit = a .. ':' .. b end
            function Game.Ping() pinged = true end
            Pesk.Util.CallMethod('Game', 'Hit', 'fish', 3)
            Pesk.Util.CallMethod('Game', 'Ping')
            f = Pesk.Util.GetLuaFuncion('Game', 'Ping')
            sameFunction = f == Game.Ping
            """));
        Assert.Equal("fish:3", lua.GetGlobal<string>("hit"));
        Assert.True(lua.GetGlobal<bool>("pinged"));
        Assert.True(lua.GetGlobal<bool>("sameFunction"));
    }

    [Fact]
    public void Script_functions_become_the_path_followers_callbacks()
    {
        _rig.Run("""
            local V = Engine.Vector3
            PathMgr.Instance:AddPath(1, 1, { V.New(0, 0, 0), V.New(50, 10, 0), V.New(100, 0, 0) }, nil, { 1, 1, 1 }, false)
            fish = Engine.SceneObject.New('fish'):AddComponent('PathComp')
            finished, ids, pointCount = 0, {}, 0
            onDone = function() finished = finished + 1 end
            fish.onFinished = onDone
            fish.onWaypointChange = function(id, speed, ev, points) ids[#ids + 1] = id; pointCount = #points end
            fish.onInitDirection = function(degrees) heading = degrees end
            fish:InitPathData(1, 2)
            readBack = fish.onFinished == onDone
            """);
        for (var i = 0; i < 20; i++)
            _rig.Frame(0.1);
        Assert.Equal(1, _rig.Eval<int>("finished"));
        Assert.Equal([0.0, 1.0, 2.0], ReadSequence(_rig.Lua, "ids"));
        Assert.Equal(3, _rig.Eval<int>("pointCount"));
        Assert.True(_rig.Eval<bool>("type(heading) == 'number'"));
        Assert.True(_rig.Eval<bool>("readBack"));
        var fish = _rig.Runtime.Find("fish")!.GetComponent<PathComp>()!;
        Assert.Equal(new Vector3(100, 0, 0), fish.Transform.Position);
    }

    [Fact]
    public void Destroying_the_follower_releases_the_script_functions_it_held()
    {
        _rig.Run("""
            fish = Engine.SceneObject.New('fish'):AddComponent('PathComp')
            fish.onFinished = function() end
            fish.onInitDirection = function() end
            """);
        var fish = _rig.Runtime.Find("fish")!.GetComponent<PathComp>()!;
        var finished = (ScriptFunctionTarget)fish.onFinished!.Target!;
        var direction = (ScriptFunctionTarget)fish.onInitDirection!.Target!;
        Assert.True(finished.Function.IsAlive && direction.Function.IsAlive);
        _rig.Run("fish:Destroy()");
        _rig.Frame();
        Assert.False(finished.Function.IsAlive);
        Assert.False(direction.Function.IsAlive);
    }

    [Fact]
    public void A_callback_member_refuses_a_value_that_is_not_a_function()
    {
        var error = _rig.ErrorOf("Engine.SceneObject.New('f'):AddComponent('PathComp').onFinished = 42");
        Assert.Contains("PathComp.onFinished", error);
        Assert.Contains("a function expected for 'onFinished'", error);
    }

    [Fact]
    public void A_queued_work_item_calls_the_script_back_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        _rig.Lua.RegisterStaticType("Probe").Static("Record", (string s) => calledOn = Environment.CurrentManagedThreadId);
        _rig.Run("""
            queued = ThreadManager.QueueUserWorkItem(function(state) got = state; Probe.Record(state) end, 'payload')
            """);
        Assert.True(_rig.Eval<bool>("queued"));
        for (var i = 0; i < 200 && calledOn is null; i++)
        {
            Thread.Sleep(5);
            _rig.Frame();
        }
        Assert.Equal(mainThread, calledOn);
        Assert.Equal("payload", _rig.Eval<string>("got"));
    }

    [Fact]
    public void The_version_check_completion_is_a_script_function()
    {
        // No update server listens there: the check fails at once.
        AppConst.UpdateUrl = "http://127.0.0.1:" + TestPorts.Unused() + "/game_manager/GMServlet";
        try
        {
            _rig.Run("""
                local check = Version.CheckGameVersion.New()
                check.OnComplete = function(isHotres, isSucess) result = { isHotres, isSucess } end
                check.OnCompleteCB = function(isHotres, isSucess) second = result ~= nil end
                check:Start()
                """);
            for (var i = 0; i < 400 && !_rig.Eval<bool>("second == true"); i++)
            {
                Thread.Sleep(5);
                _rig.Frame();
            }
            Assert.Equal([false, false], ReadSequence(_rig.Lua, "result"));
            Assert.True(_rig.Eval<bool>("second"));
        }
        finally
        {
            AppConst.ResetToDefaults();
        }
    }

    [Theory]
    [InlineData("PathComp.CurveType.BSpine", 0)]
    [InlineData("PathComp.CurveType.CatmullRom", 1)]
    [InlineData("PathComp.CurveType.Push('CatmullRom')", 1)]
    [InlineData("PathComp.CurveType.Push(0)", 0)]
    [InlineData("PathComp.CurveType.IntToEnum(1)", 1)]
    [InlineData("Engine.KeyCode.Escape", 27)]
    public void Enumerations_are_tables_of_numbers(string expression, int value)
    {
        Assert.Equal(value, _rig.Eval<int>(expression));
    }

    [Fact]
    public void Enumeration_conversions_check_their_input()
    {
        Assert.True(_rig.Eval<bool>("PathComp.CurveType.CheckType(1)"));
        Assert.False(_rig.Eval<bool>("PathComp.CurveType.CheckType(7)"));
        Assert.False(_rig.Eval<bool>("PathComp.CurveType.CheckType('BSpine')"));
        Assert.Contains("bad argument #1 to 'PathComp.CurveType.Push'", _rig.ErrorOf("PathComp.CurveType.Push('Bezier')"));
        Assert.Contains("bad argument #1 to 'PathComp.CurveType.IntToEnum' (integer expected", _rig.ErrorOf("PathComp.CurveType.IntToEnum(1.5)"));
        Assert.Contains("field or property 'Bezier' does not exist in 'PathComp.CurveType'", _rig.ErrorOf("local x = PathComp.CurveType.Bezier"));
        _rig.Run("PathComp.curveType = PathComp.CurveType.BSpine");
        Assert.Equal(PathComp.CurveType.BSpine, PathComp.curveType);
    }

    private static object?[] ReadSequence(LuaState lua, string name)
    {
        using var table = lua.GetTable(name);
        Assert.NotNull(table);
        return Enumerable.Range(1, table.Length).Select(i => table[i]).ToArray();
    }
}

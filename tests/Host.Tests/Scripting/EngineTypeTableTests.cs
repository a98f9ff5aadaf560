using Pesk.Engine.Scripting;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.UI;
using Pesk.Lua;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// Walks the types the host adds to the <c>Engine</c> table (pools, tweens, scene loads) through a
/// real Lua state, as the engine's own types are walked: each type at its path with exactly its
/// listed members, static and instance forms, read-only members refusing assignment and read-write
/// ones taking their own value back, and an instance answering its fields where one is cheap to make.
/// </summary>
public sealed class EngineTypeTableTests : IDisposable
{
    private readonly ScriptRig _rig = new();
    private readonly ScriptTypeTable _table;

    public EngineTypeTableTests() => _table = new ScriptTypeTable(_rig, typeof(Pesk.Engine.Core.Component).Assembly, typeof(AppMain).Assembly);

    public void Dispose() => _rig.Dispose();

    private static readonly ScriptTypeRow[] HostTypes =
    [
        new("Engine.SpawnPool", false, I: "Despawn IsSpawned Spawn", Ro: "poolName", Base: "Engine.Behaviour"),
        new("Engine.Tween", false, I: "Complete IsActive IsComplete IsPlaying Kill Pause Play SetEase SetLoops TogglePause", Ro: "completedLoops duration ease elapsed loopType loops", Make: "Pesk.Util.TweenFloatTo(function() end, 0, 1, 1)"),
        new("Engine.TweenPath", false, I: "DOPlay", Ro: "tween", Rw: "autoPlay duration easeType wayPoints", Base: "Engine.Behaviour"),
        new("Engine.SceneLoadOperation", false, Ro: "error isDone progress", Rw: "allowSceneActivation", Base: "Engine.AsyncOperation"),
    ];

    private static readonly string Enums = "Engine.Ease Engine.LoopType Engine.TextureFormat";

    [Fact]
    public void Pools_tweens_tween_paths_and_scene_loads() => AssertRows(HostTypes);

    [Fact]
    public void Every_engine_and_system_type_beyond_the_engines_own_is_in_the_table()
    {
        using var engineOnly = new LuaState();
        EngineTypeBindings.RegisterAll(engineOnly, ScriptBindings.EngineTypes);
        var listed = HostTypes.Select(r => r.Path).Concat(ScriptTypeRow.Split(Enums))
            .Concat(engineOnly.RegisteredPaths);
        var unlisted = _table.Unlisted(listed);
        Assert.True(unlisted.Length == 0, "registered but not in the table: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Enumerations_are_tables_of_numbers_with_their_conversions()
    {
        var problems = _table.EnumerationProblems(Enums, [("Engine.Ease", "OutQuad"), ("Engine.LoopType", "Yoyo")]);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The easing numbers scripts pass by name are the numbers the tweens ease by.</summary>
    [Theory]
    [InlineData("Linear", Ease.Linear)]
    [InlineData("OutQuad", Ease.OutQuad)]
    [InlineData("InOutQuad", Ease.InOutQuad)]
    [InlineData("InBack", Ease.InBack)]
    [InlineData("OutBounce", Ease.OutBounce)]
    [InlineData("InOutFlash", Ease.InOutFlash)]
    public void Ease_names_carry_the_tween_easing_numbers(string name, int number) =>
        Assert.Equal(number, _rig.Eval<int>("Engine.Ease." + name));

    private void AssertRows(IEnumerable<ScriptTypeRow> rows) => _table.AssertRows(rows);
}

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

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// One engine type. Names are space-separated; a leading ^ marks a static field. <c>Make</c> is a
    /// Lua expression for an instance when the type is not a component that AddComponent can make.
    /// </summary>
    public sealed record Row(string Path, bool New, string S = "", string I = "", string Ro = "", string Rw = "", string? Base = null, string? Make = null)
    {
        public static IEnumerable<(string Name, bool IsStatic)> Fields(string names) =>
            Split(names).Select(n => n[0] == '^' ? (n[1..], true) : (n, false));

        public static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private static readonly Row[] HostTypes =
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
        var listed = HostTypes.Select(r => r.Path).Concat(Row.Split(Enums))
            .Concat(engineOnly.RegisteredPaths)
            .ToHashSet(StringComparer.Ordinal);
        var unlisted = _rig.Lua.RegisteredPaths
            .Where(p => p.StartsWith("Engine.", StringComparison.Ordinal) || p.StartsWith("System.", StringComparison.Ordinal))
            .Where(p => !listed.Contains(p))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(unlisted.Length == 0, "registered but not in the table: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Enumerations_are_tables_of_numbers_with_their_conversions()
    {
        var problems = new List<string>();
        foreach (var path in Row.Split(Enums))
        {
            if (_rig.Lua.DescribeType(path) is not null)
                problems.Add($"{path}: registered as a type, not as an enumeration");
            var code = $"assert(type({path}.Push) == 'function' and type({path}.CheckType) == 'function' and type({path}.IntToEnum) == 'function', 'conversions') " +
                       $"assert({path}.CheckType(-12345) == false, 'CheckType')";
            if (_rig.ErrorOf(code) is { } error)
                problems.Add($"{path}: {error}");
        }
        foreach (var (path, name) in new[] { ("Engine.Ease", "OutQuad"), ("Engine.LoopType", "Yoyo") })
        {
            var code = $"local v = {path}.{name}; assert(type(v) == 'number'); assert({path}.Push('{name}') == v); assert({path}.CheckType(v)); assert({path}.IntToEnum(v) == v)";
            if (_rig.ErrorOf(code) is { } error)
                problems.Add($"{path}.{name}: {error}");
        }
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

    private void AssertRows(IEnumerable<Row> rows)
    {
        var problems = rows.SelectMany(Check).ToList();
        Assert.True(problems.Count == 0, "engine type surface:\n" + string.Join("\n", problems));
    }

    private IEnumerable<string> Check(Row row)
    {
        var p = row.Path;
        if (_rig.ErrorOf($"assert(tostring({p}) == '{p}')") is { } unreachable)
        {
            yield return $"{p}: not reachable at its path ({unreachable})";
            yield break;
        }
        var surface = _rig.Lua.DescribeType(p);
        if (surface is null)
        {
            yield return $"{p}: not a registered script type";
            yield break;
        }
        if (surface.HasConstructor != row.New)
            yield return $"{p}: constructor {(row.New ? "missing" : "registered but not listed")}";
        if (surface.BaseName != row.Base)
            yield return $"{p}: base is {surface.BaseName ?? "none"}, listed {row.Base ?? "none"}";

        var members = surface.Members.ToDictionary(m => m.Name, StringComparer.Ordinal);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (names, isStatic) in new[] { (row.S, true), (row.I, false) })
        {
            foreach (var name in Row.Split(names))
            {
                listed.Add(name);
                if (!members.TryGetValue(name, out var m))
                    yield return $"{p}.{name}: method missing";
                else if (!m.IsMethod || m.IsStatic != isStatic)
                    yield return $"{p}.{name}: registered as {Describe(m)}, listed as a{(isStatic ? " static" : "n instance")} method";
                else if (_rig.ErrorOf($"assert(type({p}['{name}']) == 'function')") is { } error)
                    yield return $"{p}.{name}: not callable ({error})";
            }
        }
        foreach (var (names, writable) in new[] { (row.Ro, false), (row.Rw, true) })
        {
            foreach (var (name, isStatic) in Row.Fields(names))
            {
                listed.Add(name);
                if (!members.TryGetValue(name, out var m))
                {
                    yield return $"{p}.{name}: member missing";
                    continue;
                }
                if (m.IsMethod || m.IsStatic != isStatic || m.IsWritable != writable)
                {
                    yield return $"{p}.{name}: registered as {Describe(m)}, listed as {(isStatic ? "static " : "")}{(writable ? "read-write" : "read-only")}";
                    continue;
                }
                if (!isStatic)
                    continue;
                if (_rig.ErrorOf($"local v = {p}.{name}") is { } readError)
                    yield return $"{p}.{name}: not readable ({readError})";
                else if (FieldAssignment(p, name, writable) is { } assignProblem)
                    yield return $"{p}.{name}: {assignProblem}";
            }
        }
        foreach (var extra in members.Keys.Where(k => !listed.Contains(k)).Order(StringComparer.Ordinal))
            yield return $"{p}.{extra}: registered but not listed";
        if (_rig.ErrorOf($"local v = {p}.NoSuchMember") is not { } missingError || !missingError.Contains("does not exist", StringComparison.Ordinal))
            yield return $"{p}.NoSuchMember: reachable";

        var instanceFields = Row.Fields(row.Ro).Select(f => (f.Name, f.IsStatic, Writable: false))
            .Concat(Row.Fields(row.Rw).Select(f => (f.Name, f.IsStatic, Writable: true)))
            .Where(f => !f.IsStatic)
            .ToArray();
        var make = row.Make ?? ComponentMaker(p);
        if (instanceFields.Length == 0 || make is null)
            yield break;
        if (_rig.ErrorOf("__probe = " + make + "; assert(__probe ~= nil, 'made nil')") is { } makeError)
        {
            yield return $"{p}: cannot make an instance ({makeError})";
            yield break;
        }
        foreach (var (name, _, writable) in instanceFields)
        {
            if (_rig.ErrorOf($"local v = __probe.{name}") is { } error)
                yield return $"{p}.{name}: not readable on an instance ({error})";
            else if (FieldAssignment("__probe", name, writable) is { } assignProblem)
                yield return $"{p}.{name} on an instance: {assignProblem}";
        }
    }

    /// <summary>Assigning a field its own value: refused with the read-only error, or taken.</summary>
    private string? FieldAssignment(string target, string name, bool writable)
    {
        var error = _rig.ErrorOf($"{target}.{name} = {target}.{name}");
        if (writable)
            return error is null ? null : "does not take its own value back (" + error + ")";
        return error is not null && error.Contains("is read-only", StringComparison.Ordinal) ? null : "assignment is not refused";
    }

    /// <summary>For a component type that can be added by name: an expression adding it to a new UI object.</summary>
    private static string? ComponentMaker(string path)
    {
        var name = path[(path.LastIndexOf('.') + 1)..];
        var type = new[] { typeof(Pesk.Engine.Core.Component).Assembly, typeof(AppMain).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .FirstOrDefault(t => t.Name == name && typeof(Pesk.Engine.Core.Component).IsAssignableFrom(t) && !t.IsAbstract);
        return type is null || typeof(Pesk.Engine.Core.Transform).IsAssignableFrom(type)
            ? null
            : $"Engine.SceneObject.NewUI('probe', nil):AddComponent('{name}')";
    }

    private static string Describe(LuaMemberSurface m) =>
        (m.IsStatic ? "static " : "instance ") + (m.IsMethod ? "method" : m.IsWritable ? "read-write field" : "read-only field");
}

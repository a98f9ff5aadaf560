using System.Reflection;
using Pesk.Engine.Core;
using Pesk.Lua;
using Xunit;

namespace Pesk.Testing.Scripting;

/// <summary>
/// Walks listed script types through a rig's Lua state: each type at its path with exactly its
/// listed members, static and instance forms, read-only members refusing assignment and read-write
/// ones taking their own value back, and an instance answering its fields where one is cheap to make.
/// </summary>
/// <param name="componentAssemblies">Where the component types that AddComponent can make an instance of are found.</param>
public sealed class ScriptTypeTable(LuaRig rig, params Assembly[] componentAssemblies)
{
    public void AssertRows(IEnumerable<ScriptTypeRow> rows)
    {
        var problems = rows.SelectMany(Check).ToList();
        Assert.True(problems.Count == 0, "engine type surface:\n" + string.Join("\n", problems));
    }

    /// <summary>The registered <c>Engine</c> and <c>System</c> paths that <paramref name="listed"/> leaves out, in order.</summary>
    public string[] Unlisted(IEnumerable<string> listed)
    {
        var set = listed.ToHashSet(StringComparer.Ordinal);
        return rig.Lua.RegisteredPaths
            .Where(p => p.StartsWith("Engine.", StringComparison.Ordinal) || p.StartsWith("System.", StringComparison.Ordinal))
            .Where(p => !set.Contains(p))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// What is wrong with the enumerations (space-separated paths): each a table of numbers with its
    /// conversions, not a registered type; each of <paramref name="samples"/> a value the conversions carry.
    /// </summary>
    public List<string> EnumerationProblems(string enums, IEnumerable<(string Path, string Name)> samples)
    {
        var problems = new List<string>();
        foreach (var path in ScriptTypeRow.Split(enums))
        {
            if (rig.Lua.DescribeType(path) is not null)
                problems.Add($"{path}: registered as a type, not as an enumeration");
            var code = $"assert(type({path}.Push) == 'function' and type({path}.CheckType) == 'function' and type({path}.IntToEnum) == 'function', 'conversions') " +
                       $"assert({path}.CheckType(-12345) == false, 'CheckType')";
            if (rig.ErrorOf(code) is { } error)
                problems.Add($"{path}: {error}");
        }
        foreach (var (path, name) in samples)
        {
            var code = $"local v = {path}.{name}; assert(type(v) == 'number'); assert({path}.Push('{name}') == v); assert({path}.CheckType(v)); assert({path}.IntToEnum(v) == v)";
            if (rig.ErrorOf(code) is { } error)
                problems.Add($"{path}.{name}: {error}");
        }
        return problems;
    }

    private IEnumerable<string> Check(ScriptTypeRow row)
    {
        var p = row.Path;
        if (rig.ErrorOf($"assert(tostring({p}) == '{p}')") is { } unreachable)
        {
            yield return $"{p}: not reachable at its path ({unreachable})";
            yield break;
        }
        var surface = rig.Lua.DescribeType(p);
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
            foreach (var name in ScriptTypeRow.Split(names))
            {
                listed.Add(name);
                if (!members.TryGetValue(name, out var m))
                    yield return $"{p}.{name}: method missing";
                else if (!m.IsMethod || m.IsStatic != isStatic)
                    yield return $"{p}.{name}: registered as {Describe(m)}, listed as a{(isStatic ? " static" : "n instance")} method";
                else if (rig.ErrorOf($"assert(type({p}['{name}']) == 'function')") is { } error)
                    yield return $"{p}.{name}: not callable ({error})";
            }
        }
        foreach (var (names, writable) in new[] { (row.Ro, false), (row.Rw, true) })
        {
            foreach (var (name, isStatic) in ScriptTypeRow.Fields(names))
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
                if (rig.ErrorOf($"local v = {p}.{name}") is { } readError)
                    yield return $"{p}.{name}: not readable ({readError})";
                else if (FieldAssignment(p, name, writable) is { } assignProblem)
                    yield return $"{p}.{name}: {assignProblem}";
            }
        }
        foreach (var extra in members.Keys.Where(k => !listed.Contains(k)).Order(StringComparer.Ordinal))
            yield return $"{p}.{extra}: registered but not listed";
        if (rig.ErrorOf($"local v = {p}.NoSuchMember") is not { } missingError || !missingError.Contains("does not exist", StringComparison.Ordinal))
            yield return $"{p}.NoSuchMember: reachable";

        var instanceFields = ScriptTypeRow.Fields(row.Ro).Select(f => (f.Name, f.IsStatic, Writable: false))
            .Concat(ScriptTypeRow.Fields(row.Rw).Select(f => (f.Name, f.IsStatic, Writable: true)))
            .Where(f => !f.IsStatic)
            .ToArray();
        var make = row.Make ?? ComponentMaker(p);
        if (instanceFields.Length == 0 || make is null)
            yield break;
        if (rig.ErrorOf("__probe = " + make + "; assert(__probe ~= nil, 'made nil')") is { } makeError)
        {
            yield return $"{p}: cannot make an instance ({makeError})";
            yield break;
        }
        foreach (var (name, _, writable) in instanceFields)
        {
            if (rig.ErrorOf($"local v = __probe.{name}") is { } error)
                yield return $"{p}.{name}: not readable on an instance ({error})";
            else if (FieldAssignment("__probe", name, writable) is { } assignProblem)
                yield return $"{p}.{name} on an instance: {assignProblem}";
        }
    }

    /// <summary>Assigning a field its own value: refused with the read-only error, or taken.</summary>
    private string? FieldAssignment(string target, string name, bool writable)
    {
        var error = rig.ErrorOf($"{target}.{name} = {target}.{name}");
        if (writable)
            return error is null ? null : "does not take its own value back (" + error + ")";
        return error is not null && error.Contains("is read-only", StringComparison.Ordinal) ? null : "assignment is not refused";
    }

    /// <summary>For a component type that can be added by name: an expression adding it to a new UI object.</summary>
    private string? ComponentMaker(string path)
    {
        var name = path[(path.LastIndexOf('.') + 1)..];
        var type = componentAssemblies
            .SelectMany(a => a.GetExportedTypes())
            .FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
        return type is null || typeof(Transform).IsAssignableFrom(type)
            ? null
            : $"Engine.SceneObject.NewUI('probe', nil):AddComponent('{name}')";
    }

    private static string Describe(LuaMemberSurface m) =>
        (m.IsStatic ? "static " : "instance ") + (m.IsMethod ? "method" : m.IsWritable ? "read-write field" : "read-only field");
}

using System.Reflection;
using Pesk.Engine.Scripting;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// The lists of script types the host's registrations wait behind: every registration has one,
/// and each registers exactly the paths its list names, static classes where it names no type.
/// </summary>
public sealed class BindingSurfaceListTests
{
    private static readonly MethodInfo[] Registrations = typeof(ScriptBindings).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(m => m.GetCustomAttribute<ScriptBindingAttribute>() is not null)
        .ToArray();

    private static string Key(MethodInfo m) => m.DeclaringType!.FullName + "." + m.Name;

    public static TheoryData<string> Listed => [.. ScriptBindingSurfaces.All.Keys];

    [Fact]
    public void Every_registration_has_a_list_and_every_list_a_registration()
    {
        Assert.Equal(Registrations.Select(Key).Order(StringComparer.Ordinal), ScriptBindingSurfaces.All.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Listed))]
    public void A_registration_registers_exactly_the_types_it_lists(string key)
    {
        AppConst.ResetToDefaults();
        using var lua = new LuaState();
        EngineTypeBindings.RegisterAll(lua, ScriptBindings.EngineTypes);
        var before = lua.RegisteredPaths.ToHashSet(StringComparer.Ordinal);
        var register = Registrations.Single(m => Key(m) == key).CreateDelegate<Action<LuaState>>();
        register(lua);
        var listed = ScriptBindingSurfaces.All[key];
        Assert.Equal(listed.Select(e => e.Path).Order(StringComparer.Ordinal),
            lua.RegisteredPaths.Where(p => !before.Contains(p)).Order(StringComparer.Ordinal));
        foreach (var (path, type) in listed)
        {
            if (type is { IsEnum: true })
                continue;
            Assert.True(lua.DescribeType(path) is { } surface && surface.IsStaticOnly == (type is null), path);
        }
    }
}

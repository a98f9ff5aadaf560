using Pesk.Lua;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>
/// The type lists the engine's areas wait behind: each area, run on a state of its own, registers
/// exactly the paths it lists, static classes where it lists no type; and every area put off on one
/// state registers without a fault when the whole surface is asked for.
/// </summary>
public sealed class EngineTypeAreaTests
{
    private static readonly EngineTypeOptions Options = new()
    {
        Version = () => "7.1.0",
        ProductName = "Areas",
        OpenUrl = _ => false,
        FixedDeltaTime = 0.02f,
        DataPath = () => "",
        DataFile = _ => null,
        SceneCount = () => 0,
        SceneName = _ => null,
        SceneIndex = _ => null,
        LoadScene = (_, _) => throw new InvalidOperationException("no scenes here"),
    };

    public static TheoryData<string> Areas => [.. EngineTypeBindings.Areas.Select(a => a.Name).Distinct()];

    [Theory]
    [MemberData(nameof(Areas))]
    public void An_area_registers_exactly_the_types_it_lists(string name)
    {
        using var lua = new LuaState();
        var areas = EngineTypeBindings.Areas.Where(a => a.Name == name).ToArray();
        foreach (var area in areas)
            area.Register(lua, Options);
        var listed = areas.SelectMany(a => a.Surface).ToArray();
        Assert.Equal(listed.Select(e => e.Path).Order(StringComparer.Ordinal), lua.RegisteredPaths.Order(StringComparer.Ordinal));
        foreach (var (path, type) in listed)
        {
            if (type is { IsEnum: true })
                continue;
            Assert.True(lua.DescribeType(path) is { } surface && surface.IsStaticOnly == (type is null), path);
        }
    }

    [Fact]
    public void Every_area_put_off_registers_cleanly_when_the_surface_is_described()
    {
        using var log = new Pesk.Testing.Logging.LogCapture(quiet: true);
        using var lua = new LuaState();
        EngineTypeBindings.RegisterAll(lua, Options);
        Assert.All(lua.RegisteredPaths, path => Assert.True(path.StartsWith("Engine.") || path.StartsWith("System."), path));
        Assert.DoesNotContain(log.Errors, e => e.Contains("script binding"));
    }
}

namespace Pesk.Lua.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Opens_runs_and_calls_back()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.RegisterStaticType("Pesk.Util")
            .Static("Add", (double a, double b) => a + b);
        Assert.True(lua.DoString("result = Pesk.Util.Add(2, 3)"));
        Assert.Equal(5.0, lua.GetGlobal<double>("result"));
    }
}

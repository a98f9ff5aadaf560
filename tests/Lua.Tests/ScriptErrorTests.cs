using Pesk.Testing.Logging;

namespace Pesk.Lua.Tests;

/// <summary>Syntax checks without running, and the report of every script error nobody caught.</summary>
public sealed class ScriptErrorTests
{
    [Theory]
    [InlineData("local x = 1\nprint(x", "lua/Clicker.lua:2: ')' expected near '<eof>'")]
    [InlineData("local a = 1\n\n\nx = = 2", "lua/Clicker.lua:4: unexpected symbol near '='")]
    [InlineData("function f()\n  return 1\n", "lua/Clicker.lua:3: 'end' expected (to close 'function' at line 1) near '<eof>'")]
    [InlineData("local s = 'open\n", "lua/Clicker.lua:1: unfinished string near ''open'")]
    [InlineData("goto nowhere", "lua/Clicker.lua:1: undefined label 'nowhere'")]
    public void A_syntax_error_is_given_with_the_file_and_line(string code, string expected) =>
        Assert.Equal(expected, LuaSyntax.Check(code, "lua/Clicker.lua"));

    [Fact]
    public void Code_that_compiles_is_not_run()
    {
        using var log = new LogCapture();
        Assert.Null(LuaSyntax.Check("error('ran') print('ran')", "a.lua"));
        Assert.Null(LuaSyntax.Check("", "empty.lua"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Uncaught_errors_are_reported_once_each_and_caught_ones_not_at_all()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        var reported = new List<string>();
        lua.ErrorReported += reported.Add;
        Assert.False(lua.DoString("x = = 1", "=load"));
        Assert.False(lua.DoString("error('at run time')", "=run"));
        Assert.True(lua.DoString("pcall(error, 'caught')", "=caught"));
        lua.DoString("function f() local t = nil; return t.x end", "=f");
        using (var f = lua.GetFunction("f"))
            f!.Call();
        Assert.True(lua.DoString("__pesk_error('a handler failed')", "=host"));

        Assert.Equal(4, reported.Count);
        Assert.StartsWith("load:1: unexpected symbol", reported[0]);
        Assert.StartsWith("run:1: at run time", reported[1]);
        Assert.StartsWith("f:1: attempt to index local 't'", reported[2]);
        Assert.Contains("stack traceback:", reported[2]);
        Assert.Equal("a handler failed", reported[3]);
        Assert.Equal(reported, log.Errors);
    }
}

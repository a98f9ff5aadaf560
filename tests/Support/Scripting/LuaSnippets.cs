using Pesk.Lua;
using Xunit;

namespace Pesk.Testing.Scripting;

/// <summary>Runs snippets in a Lua state and reads results back; a chunk that does not run fails the test.</summary>
/// <remarks><c>why</c> gives what a failure shows (the logged errors, say); the code itself when not given.</remarks>
public static class LuaSnippets
{
    public static void Run(this LuaState lua, string code, string chunkName = "=test", Func<string>? why = null) =>
        Assert.True(lua.DoString(code, chunkName), "script failed: " + (why?.Invoke() ?? code));

    /// <summary>Evaluates a Lua expression.</summary>
    public static T? Eval<T>(this LuaState lua, string expression, Func<string>? why = null)
    {
        lua.Run("__result = " + expression, why: why ?? (() => expression));
        return lua.GetGlobal<T>("__result");
    }

    /// <summary>
    /// Runs <paramref name="statements"/> under pcall, starting on line <paramref name="line"/> of chunk "test"
    /// (line 2: under the pcall; line 1: beside it); the error message, or null when they ran.
    /// </summary>
    public static string? ErrorOf(this LuaState lua, string statements, int line = 2, Func<string>? why = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(line, 1);
        lua.Run("__ok, __err = pcall(function()" + new string('\n', line - 1) + " " + statements + "\nend) __err = not __ok and tostring(__err) or nil",
            why: why ?? (() => statements));
        return lua.GetGlobal<string>("__err");
    }
}

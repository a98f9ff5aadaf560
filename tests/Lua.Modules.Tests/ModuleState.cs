namespace Pesk.Lua.Modules.Tests;

/// <summary>A state opened with the protocol modules, and snippets run in it.</summary>
internal static class ModuleState
{
    public static LuaState Open() => new(ProtocolModules.Use(new LuaStateOptions()));

    /// <summary>Evaluates a Lua expression.</summary>
    public static T? Eval<T>(this LuaState lua, string expression)
    {
        Assert.True(lua.DoString("__result = " + expression, "=test"), "failed: " + expression);
        return lua.GetGlobal<T>("__result");
    }

    /// <summary>Runs statements under pcall (they start on line 2 of chunk "test"); the error message, or null when they ran.</summary>
    public static string? ErrorOf(this LuaState lua, string statements)
    {
        Assert.True(lua.DoString("local ok, e = pcall(function()\n" + statements + "\nend) __error = not ok and tostring(e) or nil", "=test"));
        return lua.GetGlobal<string>("__error");
    }

    public static void Run(this LuaState lua, string statements) =>
        Assert.True(lua.DoString(statements, "=test"), "failed: " + statements);
}

using System.Text;
using static Pesk.Lua.Native.LuaApi;

namespace Pesk.Lua;

/// <summary>Compiles Lua source without running it, to find syntax errors before a script ships.</summary>
public static class LuaSyntax
{
    /// <summary>
    /// The compiler's message for the first syntax error ("FILE:LINE: message"), or null when
    /// <paramref name="code"/> compiles. <paramref name="fileName"/> is the name messages give.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> code, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var L = luaL_newstate();
        if (L == 0)
            throw new InvalidOperationException("cannot create a Lua state (out of memory)");
        try
        {
            // The loader skips a byte order mark too.
            if (code.StartsWith("\xEF\xBB\xBF"u8))
                code = code[3..];
            if (luaL_loadbuffer(L, code, "@" + fileName) == 0)
                return null;
            return lua_tostring(L, -1) ?? fileName + ": cannot be compiled";
        }
        finally
        {
            lua_close(L);
        }
    }

    /// <summary>As <see cref="Check(ReadOnlySpan{byte}, string)"/> for source text.</summary>
    public static string? Check(string code, string fileName) => Check(Encoding.UTF8.GetBytes(code), fileName);
}

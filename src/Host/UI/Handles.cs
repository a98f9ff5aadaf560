using Pesk.Lua;

namespace Pesk.Host.UI;

/// <summary>Helpers for script function handles that components hold.</summary>
internal static class Handles
{
    /// <summary>Returns <paramref name="next"/>, releasing <paramref name="current"/> when it is another handle.</summary>
    public static LuaFunction? Replace(LuaFunction? current, LuaFunction? next)
    {
        if (current is not null && !ReferenceEquals(current, next))
            current.Dispose();
        return next;
    }
}

using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// <c>New()</c> for the script types of static host classes: there is nothing to construct, so
/// it gives the type itself, and what it gives reads, writes and calls the same static members.
/// </summary>
internal static class StaticTypeNew
{
    public static LuaStaticTypeBuilder NewGivesTheType(this LuaStaticTypeBuilder type, LuaState lua)
    {
        LuaTable? table = null;
        var path = type.Name;
        return type.Static("New", () => table is { IsAlive: true } ? table : table = lua.GetGlobal<LuaTable>(path));
    }
}

namespace Pesk.Lua.Modules.Sproto;

internal static class SprotoModule
{
    public static void Open(LuaModuleBuilder module) { }
}

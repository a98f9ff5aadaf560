namespace Pesk.Lua.Modules.Tests;

/// <summary>A state opened with the protocol modules in their openers' places, as the host opens its state.</summary>
internal static class ModuleState
{
    public static LuaState Open() => new(ProtocolModules.Use(new LuaStateOptions()));
}

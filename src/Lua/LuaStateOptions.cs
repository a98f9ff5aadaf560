namespace Pesk.Lua;

/// <summary>How a <see cref="LuaState"/> is opened.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Folders searched, in order, for the libraries of <see cref="NativeModules"/>.</summary>
    public List<string> ModuleFolders { get; } =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    /// <summary>C modules opened into the state; one missing opener logs one warning.</summary>
    public List<LuaNativeModule> NativeModules { get; } = [.. LuaNativeModule.Defaults];

    /// <summary>The script loader; a plain <see cref="LuaFileLoader"/> without search paths when null.</summary>
    public LuaFileLoader? Loader { get; set; }
}

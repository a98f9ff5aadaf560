namespace Pesk.Lua;

/// <summary>
/// A C module opened into every new state: the opener <see cref="Opener"/> of the library
/// <see cref="LibraryFile"/> (relative to a module folder; null for LuaJIT's own), whose result
/// is stored in the loaded-modules table as <see cref="ModuleName"/>. A module made in managed
/// code has <see cref="Open"/> instead, which the same step runs in the opener's place.
/// </summary>
public sealed record LuaNativeModule(string ModuleName, string Opener, string? LibraryFile)
{
    /// <summary>A module made in managed code, opened by the step of <paramref name="opener"/>.</summary>
    public LuaNativeModule(string moduleName, string opener, Action<LuaModuleBuilder> open)
        : this(moduleName, opener, (string?)null) =>
        Open = open;

    /// <summary>Builds the module in managed code; null for a C module.</summary>
    public Action<LuaModuleBuilder>? Open { get; }

    /// <summary>A module the host may do without: when missing it is logged as information, not as a warning.</summary>
    public bool Optional { get; init; }

    /// <summary>The host's modules, in the order they are opened.</summary>
    public static IReadOnlyList<LuaNativeModule> Defaults { get; } =
    [
        new("pb", "luaopen_pb", "pb.so"),
        new("sproto.core", "luaopen_sproto_core", "sproto/core.so"),
        new("protobuf.c", "luaopen_protobuf_c", "protobuf/c.so"),
        new("lpeg", "luaopen_lpeg", "lpeg.so"),
        new("bit", "luaopen_bit", (string?)null),
        new("socket.core", "luaopen_socket_core", "socket/core.so"),
        new("cjson", "luaopen_cjson", "cjson.so"),
        new("cjson.safe", "luaopen_cjson_safe", "cjson.so"),
    ];
}

namespace Pesk.Lua;

/// <summary>
/// A C module opened into every new state: the opener <see cref="Opener"/> of the library
/// <see cref="LibraryFile"/> (relative to a module folder; null for LuaJIT's own), whose result
/// is stored in the loaded-modules table as <see cref="ModuleName"/>.
/// </summary>
public sealed record LuaNativeModule(string ModuleName, string Opener, string? LibraryFile)
{
    /// <summary>The host's modules, in the order they are opened.</summary>
    public static IReadOnlyList<LuaNativeModule> Defaults { get; } =
    [
        new("pb", "luaopen_pb", "pb.so"),
        new("sproto.core", "luaopen_sproto_core", "sproto/core.so"),
        new("protobuf.c", "luaopen_protobuf_c", "protobuf/c.so"),
        new("lpeg", "luaopen_lpeg", "lpeg.so"),
        new("bit", "luaopen_bit", null),
        new("socket.core", "luaopen_socket_core", "socket/core.so"),
        new("cjson", "luaopen_cjson", "cjson.so"),
        new("cjson.safe", "luaopen_cjson_safe", "cjson.so"),
    ];
}

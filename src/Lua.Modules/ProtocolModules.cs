// Lua.Modules: the protocol modules for game messages, made in managed code: pb (Protobuf/) and
// sproto.core (Sproto/). Uses Pesk.Lua (its C API, native modules, EmbeddedLua) and
// Google.Protobuf; nothing of the engine or the host.

using Pesk.Lua.Modules.Protobuf;
using Pesk.Lua.Modules.Sproto;

namespace Pesk.Lua.Modules;

/// <summary>
/// The protocol modules scripts use for game messages, made in managed code: "pb" (protocol
/// buffers over Google.Protobuf) and "sproto.core", opened by the steps of their C openers.
/// </summary>
public static class ProtocolModules
{
    /// <summary>"pb", opened by the step of luaopen_pb.</summary>
    public static LuaNativeModule Pb { get; } = new("pb", "luaopen_pb", PbModule.Open);

    /// <summary>"sproto.core", opened by the step of luaopen_sproto_core.</summary>
    public static LuaNativeModule SprotoCore { get; } = new("sproto.core", "luaopen_sproto_core", SprotoModule.Open);

    /// <summary>
    /// Puts the two modules in the places of their C openers in <paramref name="options"/>; the
    /// third protocol module (protobuf.c) is not provided and is logged as information only.
    /// </summary>
    public static LuaStateOptions Use(LuaStateOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var modules = options.NativeModules;
        for (var i = 0; i < modules.Count; i++)
        {
            modules[i] = modules[i].Opener switch
            {
                "luaopen_pb" => Pb,
                "luaopen_sproto_core" => SprotoCore,
                "luaopen_protobuf_c" => modules[i] with { Optional = true },
                _ => modules[i],
            };
        }
        return options;
    }
}

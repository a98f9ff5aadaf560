namespace Pesk.Lua.Modules.Sproto;

/// <summary>A protocol (RPC) of a schema: its request and response types; a confirmed protocol has an empty response.</summary>
internal sealed record SprotoProtocol(string Name, int Tag, SprotoType? Request, SprotoType? Response, bool Confirm);

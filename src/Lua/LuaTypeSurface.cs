namespace Pesk.Lua;

/// <summary>
/// What one registered script type carries: its own members (not those it reaches through a
/// registered base), whether scripts may construct it, and the base it links to.
/// </summary>
public sealed record LuaTypeSurface(
    string Name,
    bool IsStaticOnly,
    bool HasConstructor,
    string? BaseName,
    IReadOnlyList<LuaMemberSurface> Members);

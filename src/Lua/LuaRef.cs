using Pesk.Lua.Native;

namespace Pesk.Lua;

/// <summary>
/// A registry reference to a Lua value, owned by host code. Release it with
/// <see cref="Release"/> (or <see cref="Dispose"/>); a reference the host forgets is released
/// on the state's thread after the managed collector finalizes it. Once released, or once the
/// state is closed, every use does nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private LuaState? _state;
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaRef()
    {
        var state = _state;
        if (state is not null && _ref > 0)
            state.QueueRelease(_ref);
    }

    /// <summary>True until released or until its state is closed.</summary>
    public bool IsAlive => _state is { IsClosed: false } && _ref > 0;

    internal LuaState? State => _state;

    internal int Reference => _ref;

    /// <summary>Drops the reference; the value may then be collected by Lua.</summary>
    public void Release() => Dispose();

    public void Dispose()
    {
        var state = _state;
        var reference = _ref;
        _state = null;
        _ref = LuaApi.LUA_NOREF;
        GC.SuppressFinalize(this);
        if (state is not null && reference > 0)
            state.ReleaseReference(reference);
    }

    /// <summary>Pushes the value when it belongs to <paramref name="state"/> and is alive.</summary>
    internal bool TryPush(LuaState state, nint L)
    {
        if (!ReferenceEquals(state, _state) || _ref <= 0 || state.IsClosed)
            return false;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _ref);
        return true;
    }
}

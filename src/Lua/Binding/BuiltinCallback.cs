using Pesk.Lua.Native;

namespace Pesk.Lua.Binding;

/// <summary>A raw callback of the state itself (print, tostring, the script loader).</summary>
internal sealed class BuiltinCallback : LuaCallback
{
    private readonly Func<nint, int> _body;

    public BuiltinCallback(LuaState state, string name, Func<nint, int> body) : base(state, name, hasSelf: false) =>
        _body = body;

    public override int ParamCount => LuaApi.LUA_MULTRET;

    public override bool HasResult => true;

    public override int Invoke(nint L) => _body(L);

    public override bool Accepts(nint L, bool strict) => true;
}

using System.Text;
using Pesk.Lua.Native;

namespace Pesk.Lua.Binding;

/// <summary>
/// Several host functions under one script name, chosen per call by argument count and types:
/// first an exact count with exact Lua types, then an exact count with convertible values,
/// then a longer signature whose missing trailing arguments accept nil.
/// </summary>
internal sealed class OverloadSet : LuaCallback
{
    private readonly List<LuaCallback> _overloads = [];

    public OverloadSet(LuaCallback first) : base(first.State, first.Name, first.HasSelf) => _overloads.Add(first);

    public void Add(LuaCallback overload) => _overloads.Add(overload);

    public override int ParamCount => _overloads.Max(o => o.ParamCount);

    public override bool HasResult => _overloads.Any(o => o.HasResult);

    public override int Invoke(nint L)
    {
        var argc = LuaApi.lua_gettop(L);
        var overloads = _overloads;
        for (var i = 0; i < overloads.Count; i++)
        {
            var o = overloads[i];
            if (o.ParamCount == argc && o.Accepts(L, strict: true))
                return o.Invoke(L);
        }
        for (var i = 0; i < overloads.Count; i++)
        {
            var o = overloads[i];
            if (o.ParamCount == argc && o.Accepts(L, strict: false))
                return o.Invoke(L);
        }
        LuaCallback? longer = null;
        for (var i = 0; i < overloads.Count; i++)
        {
            var o = overloads[i];
            if (o.ParamCount > argc && (longer is null || o.ParamCount < longer.ParamCount) && o.Accepts(L, strict: false))
                longer = o;
        }
        if (longer is not null)
            return longer.Invoke(L);
        return CallbackErrors.Fail(L, DescribeMismatch(L, argc));
    }

    public override bool Accepts(nint L, bool strict) => _overloads.Any(o => o.Accepts(L, strict));

    private string DescribeMismatch(nint L, int argc)
    {
        var sb = new StringBuilder("no overload of '").Append(Name).Append("' takes (");
        for (var i = HasSelf ? 2 : 1; i <= argc; i++)
        {
            if (i > (HasSelf ? 2 : 1))
                sb.Append(", ");
            sb.Append(LuaMarshal.Describe(State, L, i));
        }
        return sb.Append(')').ToString();
    }
}

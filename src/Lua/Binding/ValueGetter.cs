using System.Runtime.CompilerServices;

namespace Pesk.Lua.Binding;

/// <summary>
/// A read-only member of a value type computed by the host (<c>v.magnitude</c>): the value is the
/// cdata at index 1, copied out of its payload. Numeric results can also be read through the FFI
/// (<see cref="TryReadNumber"/>), which compiled code calls directly.
/// </summary>
internal sealed unsafe class ValueGetter<T, TValue> : LuaCallback, IValueNumberGetter
{
    private readonly Func<T, TValue> _get;

    public ValueGetter(LuaState state, string name, Func<T, TValue> get) : base(state, name, hasSelf: true) => _get = get;

    public override int ParamCount => 1;

    public override bool HasResult => true;

    public bool ReadsNumber => LuaMarshal.IsNumber<TValue>();

    public override int Invoke(nint L)
    {
        if (!LuaMarshal.TryRead(State, L, 1, out T self))
            return SelfError<T>(L);
        LuaMarshal.Push(State, L, _get(self));
        return 1;
    }

    public override bool Accepts(nint L, bool strict) => true;

    public bool TryReadNumber(byte* value, out double number)
    {
        if (((uint*)value)[1] != ValueTypeIndex.Magic || ((int*)value)[0] != ValueTypeIndex<T>.Index)
        {
            number = 0;
            return false;
        }
        number = LuaMarshal.ToNumber(_get(Unsafe.ReadUnaligned<T>(value + ValueClass.Header)));
        return true;
    }
}

using System.Runtime.CompilerServices;

namespace Pesk.Lua.Binding;

/// <summary>Reads an instance member of the object in a slot.</summary>
internal sealed unsafe class InstanceGetter<T, TValue> : SlotAccessor
{
    private readonly Func<T, TValue> _get;

    public InstanceGetter(LuaState state, string name, Func<T, TValue> get) : base(state, name) => _get = get;

    public override int ParamCount => 1;

    public override bool HasResult => true;

    public override bool ReadsNumber => LuaMarshal.IsNumber<TValue>();

    public override bool TryReadNumber(int slot, out double value)
    {
        if (Handles.Get(slot) is T self)
        {
            value = LuaMarshal.ToNumber(_get(self));
            return true;
        }
        value = 0;
        return false;
    }

    public override int ValueKind => ValueTypeIndex<TValue>.Copyable ? ValueTypeIndex<TValue>.Index : 0;

    public override bool TryReadValue(int slot, byte* value)
    {
        if (!ValueTypeIndex<TValue>.Copyable || Handles.Get(slot) is not T self || ((int*)value)[0] != ValueTypeIndex<TValue>.Index)
            return false;
        Unsafe.WriteUnaligned(value + ValueClass.Header, _get(self));
        return true;
    }

    public override int InvokeSlot(nint L, int slot)
    {
        if (Handles.Get(slot) is not T self)
            return Gone(L);
        LuaMarshal.Push(State, L, _get(self));
        return 1;
    }
}

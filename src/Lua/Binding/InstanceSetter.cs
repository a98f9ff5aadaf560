namespace Pesk.Lua.Binding;

/// <summary>Writes an instance member of the object in a slot; the value is at index 2.</summary>
internal sealed class InstanceSetter<T, TValue> : SlotAccessor
{
    private readonly Action<T, TValue> _set;

    public InstanceSetter(LuaState state, string name, Action<T, TValue> set) : base(state, name) => _set = set;

    public override int ParamCount => 2;

    public override bool HasResult => false;

    public override int InvokeSlot(nint L, int slot)
    {
        if (Handles.Get(slot) is not T self)
            return Gone(L);
        if (!LuaMarshal.TryRead(State, L, 2, out TValue value))
            return CallbackErrors.Fail(L, $"bad value for '{Name}' ({LuaMarshal.ExpectedName<TValue>(State)} expected, got {LuaMarshal.Describe(State, L, 2)})");
        _set(self, value);
        return 0;
    }
}

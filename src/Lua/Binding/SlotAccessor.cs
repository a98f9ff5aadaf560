namespace Pesk.Lua.Binding;

/// <summary>
/// An instance getter or setter. The handle's __index/__newindex call one shared C entry with
/// slot * <see cref="Scale"/> + accessor id, so a member read costs one number read.
/// </summary>
internal abstract unsafe class SlotAccessor : LuaCallback
{
    /// <summary>Ids of accessors stay below this; slots are multiplied by it.</summary>
    public const int Scale = 1 << 20;

    protected SlotAccessor(LuaState state, string name) : base(state, name, hasSelf: true) => Handles = state.Handles;

    protected Objects.ObjectHandles Handles { get; }

    /// <summary>Reads or writes the member of the object in <paramref name="slot"/>; a setter's value is at index 2.</summary>
    public abstract int InvokeSlot(nint L, int slot);

    public override unsafe int Invoke(nint L) =>
        InvokeSlot(L, (int)Native.LuaApi.lua_tonumberx(L, 1, null));

    public override bool Accepts(nint L, bool strict) => true;

    /// <summary>A getter whose values reach Lua as numbers, which compiled code can read through <see cref="TryReadNumber"/>.</summary>
    public virtual bool ReadsNumber => false;

    /// <summary>The member of the object in <paramref name="slot"/> as the number Lua would get; false when there is none to read.</summary>
    public virtual bool TryReadNumber(int slot, out double value)
    {
        value = 0;
        return false;
    }

    /// <summary>The <see cref="ValueTypeIndex"/> number of a getter whose values reach Lua as value cdata; 0 for others.</summary>
    public virtual int ValueKind => 0;

    /// <summary>Writes the member of the object in <paramref name="slot"/> into the payload of the value cdata at <paramref name="value"/>; false when there is none to read.</summary>
    public virtual bool TryReadValue(int slot, byte* value) => false;

    protected int Gone(nint L) => CallbackErrors.Fail(L, $"'{Name}' used on a destroyed object");
}

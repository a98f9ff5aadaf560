namespace Pesk.Lua.Binding;

/// <summary>
/// One managed function reachable from Lua. <see cref="Invoke"/> reads its arguments from the
/// stack and pushes its results; it never raises a Lua error: failures return
/// <see cref="CallbackErrors.Fail"/>, which the Lua trampoline turns into an error.
/// </summary>
internal abstract class LuaCallback
{
    protected LuaCallback(LuaState state, string name, bool hasSelf)
    {
        State = state;
        Name = name;
        HasSelf = hasSelf;
    }

    public LuaState State { get; }

    /// <summary>The member's script name, "Module.Type.Member", used in error messages.</summary>
    public string Name { get; }

    /// <summary>The first parameter is the object the member is called on.</summary>
    public bool HasSelf { get; }

    public abstract int ParamCount { get; }

    public abstract bool HasResult { get; }

    public abstract int Invoke(nint L);

    /// <summary>Whether the arguments on the stack fit this callback's parameter types.</summary>
    public abstract bool Accepts(nint L, bool strict);

    protected int ArgError<T>(nint L, int index) =>
        CallbackErrors.Fail(L, LuaMarshal.DescribeBadArgument<T>(State, L, index, Name, HasSelf));

    protected int SelfError<T>(nint L) =>
        CallbackErrors.Fail(L, LuaMarshal.DescribeBadSelf<T>(State, L, Name));
}

namespace Pesk.Lua.Binding;

/// <summary>A registration put off until a script first reaches one of the types it registers.</summary>
internal sealed class DeferredRegistration(Action<LuaState> register)
{
    public Action<LuaState> Register { get; } = register;

    /// <summary>The types it registers, made ahead with no members.</summary>
    public List<ClassInfo> Classes { get; } = [];

    public bool Done { get; set; }
}

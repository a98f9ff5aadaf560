namespace Pesk.Lua.Binding;

/// <summary>One registered member name of a script type.</summary>
internal sealed class MemberEntry
{
    public MemberEntry(bool isMethod, bool isStatic)
    {
        IsMethod = isMethod;
        IsStatic = isStatic;
    }

    public bool IsMethod { get; }

    public bool IsStatic { get; }

    /// <summary>For methods: the callback id (an overload set once a second overload comes).</summary>
    public int CallbackId { get; set; } = -1;

    public bool HasResult { get; set; }

    public bool HasGetter { get; set; }

    public bool HasSetter { get; set; }
}

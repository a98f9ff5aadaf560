namespace Pesk.Lua.Binding;

/// <summary>One script type as the managed side knows it.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(int id, string name, Type? type, bool isImplicit)
    {
        Id = id;
        Name = name;
        Type = type;
        IsImplicit = isImplicit;
    }

    public int Id { get; }

    /// <summary>The script name: the registration path, or the managed type name for implicit types.</summary>
    public string Name { get; }

    /// <summary>The host type; null for a static-only registration.</summary>
    public Type? Type { get; }

    /// <summary>Created on first push of an unregistered type: no members of its own.</summary>
    public bool IsImplicit { get; }

    /// <summary>Registry reference of the Lua function that makes a handle of this type.</summary>
    public int MakerRef { get; set; }

    /// <summary>A Lua table of handles made ahead; entries 1..<see cref="PoolCount"/> are not handed out yet.</summary>
    public int PoolRef { get; set; }

    public int PoolCount { get; set; }

    /// <summary>The reserved slot of each pool entry (entry i at index i - 1); made with the pool.</summary>
    public int[] PoolSlots { get; set; } = [];

    public ClassInfo? Base { get; set; }

    /// <summary>Registrations put off until a script first needs this type's members (LuaState.RegisterLater); none once they ran.</summary>
    public List<DeferredRegistration>? Pending { get; set; }

    /// <summary>For a value type: how its values are copied into Lua.</summary>
    public ValueClass? Value { get; set; }

    public Dictionary<string, MemberEntry> Members { get; } = new(StringComparer.Ordinal);
}

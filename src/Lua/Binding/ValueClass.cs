namespace Pesk.Lua.Binding;

/// <summary>
/// A registered value type of one state: its script class, its payload size, the script fields
/// read straight from the cdata, and a pool of values made ahead in Lua. A value reaches Lua as
/// a cdata { kind, magic, payload } holding a copy of the managed value.
/// </summary>
internal abstract unsafe class ValueClass
{
    /// <summary>Bytes before the payload: the kind and the magic.</summary>
    public const int Header = 8;

    protected ValueClass(ClassInfo cls, int kind, Type type, int size)
    {
        Class = cls;
        Kind = kind;
        Type = type;
        Size = size;
    }

    public ClassInfo Class { get; }

    /// <summary>The type's <see cref="ValueTypeIndex"/> number.</summary>
    public int Kind { get; }

    public Type Type { get; }

    public int Size { get; }

    /// <summary>Script name, C type, payload offset and size of each field scripts read without a host call.</summary>
    public List<(string Name, string CType, int Offset, int Size)> Fields { get; } = [];

    /// <summary>True once Lua has the value's ctype (declared before the first value is made, again when fields are added).</summary>
    public bool Declared { get; set; }

    public int PoolRef { get; set; }

    public int PoolCount { get; set; }

    public abstract object Box(byte* payload);

    public abstract void Unbox(object boxed, byte* payload);

    public abstract string? Describe(byte* payload);
}

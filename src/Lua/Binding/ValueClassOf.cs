using System.Runtime.CompilerServices;

namespace Pesk.Lua.Binding;

/// <summary>The <see cref="ValueClass"/> of <typeparamref name="T"/>, whose values it copies byte for byte.</summary>
internal sealed unsafe class ValueClassOf<T> : ValueClass
{
    public ValueClassOf(ClassInfo cls) : base(cls, ValueTypeIndex<T>.Index, typeof(T), Unsafe.SizeOf<T>())
    {
    }

    public override object Box(byte* payload) => Unsafe.ReadUnaligned<T>(payload)!;

    public override void Unbox(object boxed, byte* payload) => Unsafe.WriteUnaligned(payload, (T)boxed);

    public override string? Describe(byte* payload) => Unsafe.ReadUnaligned<T>(payload)!.ToString();
}

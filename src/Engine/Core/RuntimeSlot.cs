namespace Pesk.Engine.Core;

/// <summary>The slot index of one kind of per-runtime state (see <see cref="Runtime.GetOrAdd{T}"/>).</summary>
internal static class RuntimeSlot
{
    private static int s_next = -1;

    public static int Next() => Interlocked.Increment(ref s_next);
}

/// <summary>The slot of <typeparamref name="T"/>, taken the first time the type asks.</summary>
internal static class RuntimeSlot<T>
{
    public static readonly int Index = RuntimeSlot.Next();
}

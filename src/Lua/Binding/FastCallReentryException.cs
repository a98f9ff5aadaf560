namespace Pesk.Lua.Binding;

/// <summary>A fast getter tried to use the Lua state; the read is redone through the C entry.</summary>
internal sealed class FastCallReentryException : InvalidOperationException
{
    public FastCallReentryException()
        : base("the Lua state cannot be used from a fast getter")
    {
    }
}

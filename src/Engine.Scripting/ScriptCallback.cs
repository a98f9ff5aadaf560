using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// A script function as the target of an engine callback. Engine objects that drop their
/// callbacks dispose such targets, which releases the function handle at once.
/// </summary>
internal sealed class ScriptCallback(LuaFunction function) : IDisposable
{
    public LuaFunction Function { get; } = function;

    public void Call<T1>(T1 a1) => Function.Call(a1);

    public void Call<T1, T2>(T1 a1, T2 a2) => Function.Call(a1, a2);

    public void Dispose() => Function.Dispose();

    /// <summary>A script function becomes a delegate made by <paramref name="bind"/>; nil clears; a host delegate of the type stays.</summary>
    public static T? Bind<T>(object? value, string member, Func<ScriptCallback, T> bind) where T : Delegate => value switch
    {
        null => null,
        LuaFunction fn => bind(new ScriptCallback(fn)),
        T host => host,
        _ => throw new ArgumentException($"a function expected for '{member}', got {value.GetType().Name}"),
    };

    /// <summary>What a script reads back: its own function, or the host delegate (or none).</summary>
    public static object? Value(Delegate? callback) => callback?.Target is ScriptCallback c ? c.Function : callback;

    /// <summary>Replaces a callback, releasing the script function of the one it replaces.</summary>
    public static T? Replace<T>(T? old, T? value) where T : Delegate
    {
        if (old is not null && !ReferenceEquals(old, value) && old.Target is ScriptCallback c)
            c.Dispose();
        return value;
    }
}

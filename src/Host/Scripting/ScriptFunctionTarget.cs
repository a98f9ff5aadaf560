using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// A script function as the target of host delegates. Components that release their callbacks
/// by disposing an <see cref="IDisposable"/> target (as <see cref="PathComp"/> does when it is
/// destroyed) thereby release the script function handle at once.
/// </summary>
internal sealed class ScriptFunctionTarget(LuaFunction function) : IDisposable
{
    public LuaFunction Function { get; } = function;

    public void Call() => Function.Call();

    public void Call<T1>(T1 a1) => Function.Call(a1);

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call(a1, a2, a3, a4);

    public void Dispose() => Function.Dispose();

    /// <summary>
    /// The callback for a value a script assigns: a script function becomes a delegate made by
    /// <paramref name="bind"/> on a new target; nil clears; a host delegate of the type stays as it is.
    /// </summary>
    public static T? Callback<T>(object? value, string member, Func<ScriptFunctionTarget, T> bind) where T : Delegate => value switch
    {
        null => null,
        LuaFunction fn => bind(new ScriptFunctionTarget(fn)),
        T host => host,
        _ => throw new ArgumentException($"a function expected for '{member}', got {value.GetType().Name}"),
    };

    /// <summary>What a script reads back: its own function, or the host delegate (or none).</summary>
    public static object? ScriptValue(Delegate? callback) =>
        callback?.Target is ScriptFunctionTarget t ? t.Function : callback;
}

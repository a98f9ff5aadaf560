/*
 * Builds the callback object through which Lua calls a given host delegate. Create checks the
 * signature, converts the delegate to the matching Func or Action type, and instantiates the
 * ThunkShapes entry for that parameter count. A signature that cannot cross to Lua is rejected
 * with an ArgumentException at registration, before any script can call it.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Pesk.Lua.Binding;

/// <summary>
/// Turns a host delegate into the typed thunk of its shape. Reflection runs here, once per
/// registered member; calls then go through the thunk's generic code.
/// </summary>
internal static class ThunkFactory
{
    public static LuaCallback Create(LuaState state, string name, bool hasSelf, Delegate fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        var invoke = fn.GetType().GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Length > ThunkShapes.MaxParameters)
            throw new ArgumentException($"'{name}' has {parameters.Length} parameters; at most {ThunkShapes.MaxParameters} are supported", nameof(fn));
        foreach (var p in parameters)
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
                throw new ArgumentException($"'{name}': parameter '{p.Name}' cannot be passed from Lua (by-reference or pointer)", nameof(fn));
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer || invoke.ReturnType.IsByRefLike)
            throw new ArgumentException($"'{name}': its result cannot be passed to Lua", nameof(fn));

        // Parameters come first and the result last, as Func expects. A delegate taking string and
        // int and returning bool gives Func of string, int, bool and uses Funcs[2].
        var types = parameters.Select(p => p.ParameterType).ToList();
        var returns = invoke.ReturnType != typeof(void);
        if (returns)
            types.Add(invoke.ReturnType);
        var shape = returns ? Expression.GetFuncType(types.ToArray()) : Expression.GetActionType(types.ToArray());
        // The thunk needs the exact Func or Action type, so a custom delegate type is rebound
        // through its own Invoke method.
        var typed = fn.GetType() == shape ? fn : Delegate.CreateDelegate(shape, fn, invoke);

        var definition = returns ? ThunkShapes.Funcs[parameters.Length] : ThunkShapes.Actions[parameters.Length];
        // A shape without type arguments, such as plain Action, is used as it is.
        var thunkType = definition.IsGenericTypeDefinition ? definition.MakeGenericType(types.ToArray()) : definition;
        try
        {
            // The arguments are matched to the thunk's constructor only at run time, so their
            // order must follow it.
            return (LuaCallback)Activator.CreateInstance(thunkType, state, name, hasSelf, typed)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw ex.InnerException;
        }
    }

    /// <summary>The first parameter type of a delegate, or null when it takes none.</summary>
    public static Type? FirstParameter(Delegate fn)
    {
        var parameters = fn.GetType().GetMethod("Invoke")!.GetParameters();
        return parameters.Length == 0 ? null : parameters[0].ParameterType;
    }

    public static Type ReturnType(Delegate fn) => fn.GetType().GetMethod("Invoke")!.ReturnType;
}

using System.Linq.Expressions;
using System.Reflection;

namespace Pesk.Lua.Binding;

/// <summary>
/// Builds, once per delegate type, a compiled factory that wraps a Lua function into that
/// delegate. The delegate calls the function through <see cref="LuaFunction"/>'s typed calls
/// (up to four parameters) or its boxed call.
/// </summary>
internal static class DelegateFactory
{
    private const int TypedLimit = 4;

    public static Func<LuaFunction, T> Create<T>()
    {
        var invoke = typeof(T).GetMethod("Invoke")
            ?? throw new NotSupportedException(typeof(T).Name + " is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            return _ => throw new NotSupportedException("a Lua function cannot stand for " + typeof(T).Name + " (by-reference parameters)");

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var result = invoke.ReturnType;
        Expression body;
        if (parameters.Length <= TypedLimit)
        {
            var typeArgs = parameters.Select(p => p.ParameterType).ToList();
            string name;
            if (result == typeof(void))
                name = nameof(LuaFunction.Call);
            else
            {
                name = nameof(LuaFunction.Invoke);
                typeArgs.Add(result);
            }
            var method = typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Single(m => m.Name == name && m.GetGenericArguments().Length == typeArgs.Count
                    && m.GetParameters().Length == parameters.Length
                    && (parameters.Length > 0 || result != typeof(void) || !m.IsGenericMethodDefinition));
            if (method.IsGenericMethodDefinition)
                method = method.MakeGenericMethod(typeArgs.ToArray());
            body = Expression.Call(fn, method, args);
        }
        else
        {
            var boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
            Expression call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallAll))!, boxed);
            body = result == typeof(void)
                ? call
                : Expression.Call(typeof(LuaFunction).GetMethod(nameof(LuaFunction.FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(result), call);
        }
        var inner = Expression.Lambda<T>(body, args);
        return Expression.Lambda<Func<LuaFunction, T>>(inner, fn).Compile();
    }
}

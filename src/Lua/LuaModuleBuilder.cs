using Pesk.Lua.Binding;

namespace Pesk.Lua;

/// <summary>
/// A raw function of a managed module: reads its arguments from the stack of <c>L</c> and
/// pushes its results, through the C API only. It must never raise a Lua error: it returns
/// <see cref="LuaModuleBuilder.Fail"/> instead, and the module's script raises it.
/// </summary>
public delegate int LuaRawFunction(nint L);

/// <summary>
/// What a managed module gives the state when its step opens it: raw functions and the Lua
/// chunk that makes the module's value from them. The chunk is called with the table of raw
/// functions and the error marker; a raw function that failed returned (message, marker), and
/// the chunk's wrappers raise the message at their caller:
/// <code>
/// local raw, ERR = ...
/// local encode = raw.encode
/// return { encode = function(t, v) local r, e = encode(t, v) if e == ERR then error(r, 2) end return r end }
/// </code>
/// Host exceptions thrown by a raw function become errors "name: Type: message".
/// </summary>
public sealed class LuaModuleBuilder
{
    private readonly List<(string Name, LuaRawFunction Body)> _functions = [];

    internal LuaModuleBuilder(LuaState state, string moduleName)
    {
        State = state;
        ModuleName = moduleName;
    }

    /// <summary>The state being opened.</summary>
    public LuaState State { get; }

    /// <summary>The name the module is stored under in the loaded-modules table.</summary>
    public string ModuleName { get; }

    /// <summary>The chunk that returns the module's value; without one the value is the table of raw functions.</summary>
    public string? Script { get; set; }

    internal IReadOnlyList<(string Name, LuaRawFunction Body)> Functions => _functions;

    /// <summary>Adds a raw function, found by the script as <c>raw[name]</c> and named "module.name" in host errors.</summary>
    public void Function(string name, LuaRawFunction body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        _functions.Add((name, body));
    }

    /// <summary>What a raw function returns when it fails: pushes (message, marker) and returns 2.</summary>
    public static int Fail(nint L, string message) => CallbackErrors.Fail(L, message);
}

namespace Pesk.Testing.Scripting;

/// <summary>
/// One script type as a table lists it. Names are space-separated; a leading ^ marks a static field.
/// <c>Make</c> is a Lua expression for an instance when the type is not a component that AddComponent can make.
/// </summary>
public sealed record ScriptTypeRow(string Path, bool New, string S = "", string I = "", string Ro = "", string Rw = "", string? Base = null, string? Make = null)
{
    public static IEnumerable<(string Name, bool IsStatic)> Fields(string names) =>
        Split(names).Select(n => n[0] == '^' ? (n[1..], true) : (n, false));

    public static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

using System.Collections;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Host lists and maps handed to scripts (a list of file entries, a parsed version map):
/// <c>System.List</c> for every list, <c>System.Dictionary</c> for every map. Indexes are 0-based,
/// as in the host; <c>ToTable</c> copies the values into a Lua sequence.
/// </summary>
internal static class CollectionsScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<IList>("System.List")
            .ReadOnly("Count", (IList l) => l.Count)
            .Method("Get", (IList l, int index) => index >= 0 && index < l.Count ? l[index] : null)
            .Method("Contains", (IList l, object? value) => l.Contains(value))
            .Method("ToTable", (IList l) => ToArray(l));
        lua.RegisterType<IDictionary>("System.Dictionary")
            .ReadOnly("Count", (IDictionary d) => d.Count)
            .Method("Get", (IDictionary d, object key) => key is not null && d.Contains(key) ? d[key] : null)
            .Method("ContainsKey", (IDictionary d, object key) => key is not null && d.Contains(key))
            .Method("Keys", (IDictionary d) => ToArray(d.Keys))
            .Method("Values", (IDictionary d) => ToArray(d.Values));
    }

    private static object?[] ToArray(ICollection c)
    {
        var a = new object?[c.Count];
        c.CopyTo(a, 0);
        return a;
    }
}

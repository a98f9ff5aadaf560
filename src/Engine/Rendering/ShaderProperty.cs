using System.Collections.Concurrent;

namespace Pesk.Engine.Rendering;

/// <summary>Shader property identifiers: a number per property name, the same for the whole process.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_next;

    /// <summary>The identifier of the property <paramref name="name"/>, made on first use; 0 for an empty name.</summary>
    public static int PropertyToID(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        return s_ids.GetOrAdd(name, static n =>
        {
            var id = Interlocked.Increment(ref s_next);
            s_names[id] = n;
            return id;
        });
    }

    /// <summary>The property name of an identifier from <see cref="PropertyToID"/>; false for an unknown one.</summary>
    public static bool TryGetPropertyName(int id, out string name) => s_names.TryGetValue(id, out name!);
}

// Lua/Support: Lua glue shipped as embedded .lua files (Support.lua, the state's own support
// script), read by name. Uses nothing else.

using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Pesk.Lua.Support;

/// <summary>
/// Lua source shipped inside an assembly: each project embeds its <c>.lua</c> files under their file
/// name (<c>EmbeddedResource</c> with that <c>LogicalName</c>).
/// </summary>
public static class EmbeddedLua
{
    private static readonly ConcurrentDictionary<(Assembly, string), string> Loaded = new();

    /// <summary>The text of the file <paramref name="name"/> (for example "Support.lua") embedded in <paramref name="assembly"/>.</summary>
    /// <exception cref="InvalidOperationException">The assembly holds no such file.</exception>
    public static string Read(Assembly assembly, string name) =>
        Loaded.GetOrAdd((assembly, name), static key =>
        {
            var (assembly, name) = key;
            using var stream = assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException($"{assembly.GetName().Name} holds no Lua file '{name}'");
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd();
        });
}

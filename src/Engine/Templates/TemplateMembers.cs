using System.Collections;
using System.Numerics;
using System.Reflection;
using Pesk.Engine.Assets;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Templates;

/// <summary>
/// What a template can set on a component: its public writable fields and properties whose type
/// the instantiator reads from JSON, and how each is written. For the template reference of
/// the script author's documentation; the instantiator itself reads members by the same rules.
/// </summary>
public static class TemplateMembers
{
    /// <summary>The members a template's "fields" can set on <paramref name="type"/>, in lower camel case as templates spell them, with how each value is written.</summary>
    public static IReadOnlyList<(string Name, string Json)> Of(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var members = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(flags))
        {
            if (!f.IsInitOnly && !IsPlumbing(f.DeclaringType) && Describe(f.FieldType) is { } json)
                members.TryAdd(Camel(f.Name), json);
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && !IsPlumbing(p.DeclaringType) && Describe(p.PropertyType) is { } json)
                members.TryAdd(Camel(p.Name), json);
        }
        return members.Select(m => (m.Key, m.Value)).ToList();
    }

    /// <summary>How a value of <paramref name="type"/> is written in a template; none for a type templates cannot set.</summary>
    public static string? Describe(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Describe(inner);
        if (type == typeof(string))
            return "text";
        if (type == typeof(bool))
            return "true/false";
        if (type == typeof(int) || type == typeof(long))
            return "whole number";
        if (type == typeof(float) || type == typeof(double))
            return "number";
        if (type.IsEnum)
            return type.Name + " (name or number)";
        if (type == typeof(Vector2))
            return "[x, y]";
        if (type == typeof(Vector3))
            return "[x, y(, z)]";
        if (type == typeof(Vector4))
            return "[x, y, z, w]";
        if (type == typeof(Quaternion))
            return "[x, y, z] degrees";
        if (type == typeof(Rect))
            return "[x, y, width, height]";
        if (type == typeof(Color))
            return "colour";
        if (type == typeof(Color32))
            return "byte colour";
        if (type == typeof(LayerMask))
            return "whole number (layer bits)";
        if (type == typeof(EngineObject))
            return "{ \"asset\" } or { \"ref\" }";
        if (typeof(Asset).IsAssignableFrom(type))
            return type.Name + " { \"asset\": name }";
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            return (type == typeof(SceneObject) ? "object" : type.Name) + " { \"ref\": path }";
        if (type.IsArray)
            return Describe(type.GetElementType()!) is { } e ? "[ " + e + ", ... ]" : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Describe(type.GetGenericArguments()[0]) is { } e ? "[ " + e + ", ... ]" : null;
        if (IsPlainRecord(type))
            return type.Name + " { fields }";
        return null;
    }

    /// <summary>A plain class of fields (a list entry, a group), set member by member.</summary>
    internal static bool IsPlainRecord(Type type) =>
        type.IsClass && !type.IsAbstract && !typeof(EngineObject).IsAssignableFrom(type) && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;

    // The base classes' members (name, enabled) are set with the node's own keys.
    private static bool IsPlumbing(Type? declaring) =>
        declaring == typeof(EngineObject) || declaring == typeof(Component) || declaring == typeof(Behaviour);

    private static string Camel(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];
}

using Pesk.Engine.Core;

namespace Pesk.Engine.Templates;

/// <summary>Component types that object templates may name, each with its factory.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Type type, Func<Component> create)> _types = new(StringComparer.Ordinal);

    public void Register<T>(string? name = null) where T : Component, new() =>
        _types[name ?? typeof(T).Name] = (typeof(T), static () => new T());

    public void Register(string name, Type type, Func<Component> create) => _types[name] = (type, create);

    public bool TryGet(string name, out Type type, out Func<Component> create)
    {
        if (_types.TryGetValue(name, out var entry))
        {
            type = entry.type;
            create = entry.create;
            return true;
        }
        type = typeof(Component);
        create = null!;
        return false;
    }

    public bool Contains(string name) => _types.ContainsKey(name);

    /// <summary>Every name a template may give as a component type.</summary>
    public IReadOnlyCollection<string> Names => _types.Keys;

    /// <summary>Registers every public, non-abstract component type of <paramref name="assembly"/> with a public parameterless constructor, under its class name.</summary>
    public void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type))
                continue;
            var ctor = type.GetConstructor(Type.EmptyTypes);
            if (ctor is null)
                continue;
            _types.TryAdd(type.Name, (type, () => (Component)ctor.Invoke(null)));
        }
    }
}

using Pesk.Engine.Core;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.SceneObject</c>: name, tag, layer, active flags, transform, components by script
/// type name (the class name: "Image", "PathComp"), destruction, lookup, creation and
/// instantiation of object templates.
/// </summary>
public static class SceneObjectScript
{
    internal static void Register(LuaState lua) =>
        lua.RegisterType<SceneObject>("Engine.SceneObject")
            .Constructor((string name) => CurrentRuntime().CreateObject(name ?? ""))
            .Constructor((string name, Transform? parent) => CurrentRuntime().CreateObject(name ?? "", parent))
            .Static("NewUI", (string name, Transform? parent) => CurrentRuntime().CreateObject(name ?? "", new RectTransform(), parent))
            .Static("Find", (string name) => Runtime.CurrentOrNull?.Find(name))
            .Static("Instantiate", (ObjectTemplate template) => CurrentRuntime().Instantiate(template))
            .Static("Instantiate", (ObjectTemplate template, Transform? parent) => CurrentRuntime().Instantiate(template, parent))
            .Property("tag", (SceneObject o) => o.Tag, (o, v) => o.Tag = v ?? "Untagged")
            .Property("layer", (SceneObject o) => o.Layer, (o, v) => o.Layer = v)
            .ReadOnly("activeSelf", (SceneObject o) => o.ActiveSelf)
            .ReadOnly("activeInHierarchy", (SceneObject o) => o.ActiveInHierarchy)
            .ReadOnly("transform", (SceneObject o) => o.Transform)
            .Method("SetActive", (SceneObject o, bool value) => o.SetActive(value))
            .Method("AddComponent", (SceneObject o, string typeName) => AddComponent(o, typeName))
            .Method("GetComponent", (SceneObject o, string typeName) => GetComponent(o, typeName))
            .Method("GetComponentInChildren", (SceneObject o, string typeName) => GetComponentInChildren(o, typeName, false))
            .Method("GetComponentInChildren", (SceneObject o, string typeName, bool includeInactive) => GetComponentInChildren(o, typeName, includeInactive))
            .Method("GetComponentInParent", (SceneObject o, string typeName) => GetComponentInParent(o, typeName))
            .Method("GetComponents", (SceneObject o, string typeName) => o.Components.Where(c => c.IsAlive && IsOfType(c, typeName)).ToArray())
            .Method("GetComponentsInChildren", (SceneObject o, string typeName) => GetComponentsInChildren(o, typeName, false))
            .Method("GetComponentsInChildren", (SceneObject o, string typeName, bool includeInactive) => GetComponentsInChildren(o, typeName, includeInactive))
            .Method("Destroy", (SceneObject o) => o.Destroy());

    private static Runtime CurrentRuntime() => Runtime.Current;

    /// <summary>A new component of the registered component type named <paramref name="typeName"/>.</summary>
    public static Component AddComponent(SceneObject o, string typeName)
    {
        var name = ShortName(typeName);
        if (!o.Runtime.Components.TryGet(name, out _, out var create))
            throw new ArgumentException($"no component type named '{typeName}'");
        return o.AddComponent(create());
    }

    /// <summary>The first live component whose class, or a base class, is named <paramref name="typeName"/>.</summary>
    public static Component? GetComponent(SceneObject o, string typeName)
    {
        foreach (var c in o.Components)
        {
            if (c.IsAlive && IsOfType(c, typeName))
                return c;
        }
        return null;
    }

    private static Component? GetComponentInChildren(SceneObject o, string typeName, bool includeInactive)
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            var own = GetComponent(o, typeName);
            if (own is not null)
                return own;
        }
        foreach (var child in o.Transform.Children)
        {
            var found = GetComponentInChildren(child.SceneObject, typeName, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every live component of the type on the object and below it, depth first, the object's own first.</summary>
    private static Component[] GetComponentsInChildren(SceneObject o, string typeName, bool includeInactive)
    {
        var found = new List<Component>();
        Collect(o, typeName, includeInactive, found);
        return found.ToArray();
    }

    private static void Collect(SceneObject o, string typeName, bool includeInactive, List<Component> found)
    {
        if (!includeInactive && !o.ActiveInHierarchy)
            return;
        foreach (var c in o.Components)
        {
            if (c.IsAlive && IsOfType(c, typeName))
                found.Add(c);
        }
        foreach (var child in o.Transform.Children)
            Collect(child.SceneObject, typeName, includeInactive, found);
    }

    private static Component? GetComponentInParent(SceneObject o, string typeName)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = GetComponent(t.SceneObject, typeName);
            if (c is not null)
                return c;
        }
        return null;
    }

    private static bool IsOfType(Component c, string typeName)
    {
        var name = ShortName(typeName);
        for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            if (t.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>"Engine.Image" and "Image" name the same type.</summary>
    private static string ShortName(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var dot = typeName.LastIndexOf('.');
        return dot >= 0 ? typeName[(dot + 1)..] : typeName;
    }
}

using Pesk.Engine.Core;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>The descendant of <paramref name="go"/> at the "/"-separated path <paramref name="subnode"/>, or none.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go is { IsAlive: true } ? go.Transform : null, subnode);

    public static SceneObject? Child(Transform? go, string subnode) =>
        go is { IsAlive: true } ? go.Find(subnode ?? "")?.SceneObject : null;

    /// <summary>The same lookup as <see cref="Child(SceneObject?, string)"/> from the parent of <paramref name="go"/>.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) =>
        go is { IsAlive: true } ? Child(go.Transform.Parent, subnode) : null;

    /// <summary>Destroys every child object of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (go is not { IsAlive: true })
            return;
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            children[i].SceneObject.Destroy();
    }

    /// <summary>Replaces every <typeparamref name="T"/> on the object by one new one; none for a missing object.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is not { IsAlive: true })
            return null;
        foreach (var old in go.GetComponents<T>())
            old.Destroy();
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go is { IsAlive: true } ? go.SceneObject : null);

    /// <summary>The <typeparamref name="T"/> of the descendant at <paramref name="subnode"/>, or none.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component? go, string subnode) where T : class =>
        go is { IsAlive: true } ? Get<T>(go.Transform, subnode) : null;
}

using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>A fish's colliders sit on children of the fish's root object; that parent names the fish.</summary>
internal static class FishRoot
{
    public const string FishTag = "Fish";

    /// <summary>The parent of a collider's object, or the object itself when it sits at the scene root.</summary>
    public static SceneObject Of(SceneObject colliderObject) => colliderObject.Transform.Parent?.SceneObject ?? colliderObject;
}

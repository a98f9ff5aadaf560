using System.Numerics;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Host.Fish;

namespace Pesk.Host.Scripting;

// Pointer and collider queries, and the fish layers.
public static partial class Util
{
    /// <summary>Cache of <see cref="GetFishEngineLayer"/>, misses (-1) included.</summary>
    private static readonly Dictionary<int, int> fishLayer2Layer = new();

    /// <summary>What the 3D camera's ray through the screen point of <paramref name="pos2d"/> hits on the layer "3D"; an empty record when nothing.</summary>
    public static RaycastHit Check2DHit3D(Vector3 pos2d, Camera camera2d, Camera camera3d)
    {
        var s = camera2d.WorldToScreenPoint(pos2d);
        var ray = camera3d.ScreenPointToRay(new Vector2(s.X, s.Y));
        Physics.Raycast(camera3d.Runtime, ray, out var hit, float.PositiveInfinity, LayerMask.GetMask("3D"));
        return hit;
    }

    /// <summary>The scene object whose collider on the layer <paramref name="layerNames"/> is under the pointer, seen through <paramref name="camera3d"/>; none on mobile without a touch.</summary>
    public static SceneObject? GetColliderObject(Camera camera3d, string layerNames)
    {
        var runtime = camera3d.Runtime;
        if (!HasPointer(runtime))
            return null;
        var ray = camera3d.ScreenPointToRay(PointerPosition(runtime));
        return Physics.Raycast(runtime, ray, out var hit, float.PositiveInfinity, LayerMask.GetMask(layerNames)) ? hit.SceneObject : null;
    }

    /// <summary>The object name of the fish controller on or above the 2D collider under the pointer (main camera); "0" when there is none.</summary>
    public static string GetColliderName()
    {
        var runtime = Runtime.Current;
        if (!HasPointer(runtime) || Camera.MainOf(runtime) is not { } main)
            return "0";
        var world = main.ScreenToWorldPoint(new Vector3(PointerPosition(runtime), 0));
        var collider = Physics2D.OverlapPoint(runtime, new Vector2(world.X, world.Y));
        if (collider?.SceneObject.GetComponentInParent<FishController>() is { } fish)
            return fish.SceneObject.Name;
        return "0";
    }

    /// <summary>The engine layer named "3d_combat_" + <paramref name="layer"/>, or -1; looked up once per number for the process.</summary>
    public static int GetFishEngineLayer(int layer)
    {
        if (fishLayer2Layer.TryGetValue(layer, out var found))
            return found;
        found = LayerMask.NameToLayer("3d_combat_" + layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        fishLayer2Layer[layer] = found;
        return found;
    }
}

using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// <c>Engine.Transform</c> and <c>Engine.RectTransform</c> with the enumerations
/// <c>Engine.RectTransformAxis</c> and <c>Engine.RectTransformEdge</c>. Positions, rotations and
/// scales are value types: assign a new value to change one.
/// </summary>
internal static class TransformScript
{
    internal static void Register(LuaState lua)
    {
        lua.RegisterType<Transform>("Engine.Transform")
            .Property("position", (Transform t) => t.Position, (t, v) => t.Position = v)
            .Property("localPosition", (Transform t) => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("rotation", (Transform t) => t.Rotation, (t, v) => t.Rotation = v)
            .Property("localRotation", (Transform t) => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Property("eulerAngles", (Transform t) => t.EulerAngles, (t, v) => t.EulerAngles = v)
            .Property("localEulerAngles", (Transform t) => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Property("localScale", (Transform t) => t.LocalScale, (t, v) => t.LocalScale = v)
            .ReadOnly("lossyScale", (Transform t) => t.LossyScale)
            .ReadOnly("right", (Transform t) => t.Right)
            .ReadOnly("up", (Transform t) => t.Up)
            .ReadOnly("forward", (Transform t) => t.Forward)
            .ReadOnly("localToWorldMatrix", (Transform t) => t.LocalToWorld)
            .ReadOnly("worldToLocalMatrix", (Transform t) => Matrix4x4.Invert(t.LocalToWorld, out var inv) ? inv : default)
            .Property("parent", (Transform t) => t.Parent, (t, v) => t.SetParent(v, true))
            .ReadOnly("root", (Transform t) => t.Root)
            .ReadOnly("childCount", (Transform t) => t.ChildCount)
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent, true))
            .Method("SetParent", (Transform t, Transform? parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("GetChild", (Transform t, int index) => index >= 0 && index < t.ChildCount ? t.GetChild(index) : null)
            .Method("GetSiblingIndex", (Transform t) => t.GetSiblingIndex())
            .Method("SetSiblingIndex", (Transform t, int index) => t.SetSiblingIndex(index))
            .Method("SetAsFirstSibling", (Transform t) => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", (Transform t) => t.SetAsLastSibling())
            .Method("IsChildOf", (Transform t, Transform other) => t.IsChildOf(other))
            .Method("Translate", (Transform t, Vector3 delta) => t.Translate(delta))
            .Method("Translate", (Transform t, float x, float y, float z) => t.Translate(new Vector3(x, y, z)))
            .Method("Rotate", (Transform t, Vector3 euler) => t.Rotate(euler))
            .Method("Rotate", (Transform t, float x, float y, float z) => t.Rotate(new Vector3(x, y, z)))
            .Method("LookAt", (Transform t, Vector3 target) => t.LookAt(target))
            .Method("LookAt", (Transform t, Transform target) => t.LookAt(target.Position))
            .Method("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
            .Method("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
            .Method("GetPath", (Transform t) => t.GetPath());
        lua.RegisterType<RectTransform>("Engine.RectTransform")
            .Property("anchorMin", (RectTransform t) => t.AnchorMin, (t, v) => t.AnchorMin = v)
            .Property("anchorMax", (RectTransform t) => t.AnchorMax, (t, v) => t.AnchorMax = v)
            .Property("pivot", (RectTransform t) => t.Pivot, (t, v) => t.Pivot = v)
            .Property("sizeDelta", (RectTransform t) => t.SizeDelta, (t, v) => t.SizeDelta = v)
            .Property("anchoredPosition", (RectTransform t) => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v)
            .Property("anchoredPosition3D", (RectTransform t) => t.AnchoredPosition3D, (t, v) => t.AnchoredPosition3D = v)
            .Property("offsetMin", (RectTransform t) => t.OffsetMin, (t, v) => t.OffsetMin = v)
            .Property("offsetMax", (RectTransform t) => t.OffsetMax, (t, v) => t.OffsetMax = v)
            .ReadOnly("rect", (RectTransform t) => t.Rect)
            .Method("SetSizeWithCurrentAnchors", (RectTransform t, RectTransformAxis axis, float size) => t.SetSizeWithCurrentAnchors(axis, size))
            .Method("SetInsetAndSizeFromParentEdge", (RectTransform t, RectTransformEdge edge, float inset, float size) => t.SetInsetAndSizeFromParentEdge(edge, inset, size))
            .Method("GetLocalCorners", (RectTransform t) => t.GetLocalCorners())
            .Method("GetWorldCorners", (RectTransform t) => t.GetWorldCorners());
        lua.RegisterEnum<RectTransformAxis>("Engine.RectTransformAxis");
        lua.RegisterEnum<RectTransformEdge>("Engine.RectTransformEdge");
    }
}

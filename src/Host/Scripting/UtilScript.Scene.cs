using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Host.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

// The scene and rendering half of Util as scripts see it. Hierarchy operations take a scene
// object or a transform.
internal static partial class UtilScript
{
    private static void AddScene(LuaStaticTypeBuilder util) =>
        util
            .Static("IsPointerOverUIObject", () => Util.IsPointerOverUIObject())
            .Static("Check2DHit3D", (Vector3 pos2d, Camera camera2d, Camera camera3d) => Util.Check2DHit3D(pos2d, camera2d, camera3d))
            .Static("GetColliderObject", (Camera camera3d, string layerNames) => Util.GetColliderObject(camera3d, layerNames))
            .Static("GetColliderName", () => Util.GetColliderName())
            .Static("GetFishEngineLayer", (int layer) => Util.GetFishEngineLayer(layer))
            .Static("ScreenPointToWorldPointInRectangle", (RectTransform UGUICanvas, Camera? camera) => Util.ScreenPointToWorldPointInRectangle(UGUICanvas, camera))
            .Static("Pos2DTo3D", (Camera camera2D, Camera camera3D, Vector3 pos2D) => Util.Pos2DTo3D(camera2D, camera3D, pos2D))
            .Static("Angle2D", (Vector3 from, Vector3 to) => Util.Angle2D(from, to))
            .Static("PointToOutScreen", (Camera cameraMain, Transform myTrans, float bodyWidth, int toDir, bool isRandomY) => Util.PointToOutScreen(cameraMain, myTrans, bodyWidth, toDir, isRandomY))
            .Static("GetHeiDongPoin", (Vector3 pos, Vector3 center, float num) => Util.GetHeiDongPoin(pos, center, num))
            .Static("SetFillAmount", (Image img, float tim, float tim1) => Util.SetFillAmount(img, tim, tim1))
            .Static("SetFade", (Image img, float tim, float tim1) => Util.SetFade(img, tim, tim1))
            .Static("SetSpriteRenderFade", (SpriteRenderer img, float tim, float tim1) => Util.SetSpriteRenderFade(img, tim, tim1))
            .Static("SetColor", (Image img, float tim) => Util.SetColor(img, tim))
            .Static("SetSpriteRenderColor", (SpriteRenderer img, float tim) => Util.SetSpriteRenderColor(img, tim))
            .Static("SetSkinnedMeshRendererColor", (Renderer r, float tim) => Util.SetSkinnedMeshRendererColor(r, tim))
            .Static("SetMaterialColor", (Material m, float tim) => Util.SetMaterialColor(m, tim))
            .Static("SetRawColor", (RawImage img, float tim) => Util.SetRawColor(img, tim))
            .Static("SetRawFade", (RawImage img, float ab, float tim) => Util.SetRawFade(img, ab, tim))
            .Static("SetSkeletonFade", (SkeletonGraphic img, float ab, float tim) => Util.SetSkeletonFade(img, ab, tim))
            .Static("CanvasGroupSetFade", (Transform ts, float endValue, float time) => Util.CanvasGroupSetFade(ts, endValue, time))
            .Static("Fade", (SceneObject go, float time, bool came) => Util.Fade(go, time, came))
            .Static("SlotTo", (float a, float b, float t, LuaFunction? callback) => Util.SlotTo(a, b, t, callback))
            .Static("RollText", (float mOldScore, float newScore, float time, Text currentScoreText, bool pad) => Util.RollText(mOldScore, newScore, time, currentScoreText, pad))
            .Static("TweenFloatTo", (LuaFunction? setter, float startValue, float endValue, float duration) => Util.TweenFloatTo(setter, startValue, endValue, duration))
            .Static("TweenOnWaypointChange", (Tween tween, LuaFunction? func) => Util.TweenOnWaypointChange(tween, func))
            .Static("ReversePath", (Vector3[] points) => Util.ReversePath(points))
            .Static("OffsetPath", (TweenPath path, Vector3 offset) => Util.OffsetPath(path, offset))
            .Static("ChangeFxScale", (SceneObject go, float scale, float duration) => Util.ChangeFxScale(go, scale, duration))
            .Static("Timer", (int second, Text txtTimer) => Util.Timer(second, txtTimer))
            .Static("SetRenderOrder", (SceneObject root, int orderInLayer, bool includeInactive) => Util.SetRenderOrder(root, orderInLayer, includeInactive))
            .Static("SetRenderOrder", (Transform root, int orderInLayer, bool includeInactive) => Util.SetRenderOrder(root.SceneObject, orderInLayer, includeInactive))
            .Static("SetRenderLayer", (SceneObject root, string sortingLayerName, bool includeInactive) => Util.SetRenderLayer(root, sortingLayerName, includeInactive))
            .Static("SetRenderLayer", (Transform root, string sortingLayerName, bool includeInactive) => Util.SetRenderLayer(root.SceneObject, sortingLayerName, includeInactive))
            .Static("AdjustRenderOrder", (SceneObject root, int orderInLayer, bool includeInactive) => Util.AdjustRenderOrder(root, orderInLayer, includeInactive))
            .Static("AdjustRenderOrder", (Transform root, int orderInLayer, bool includeInactive) => Util.AdjustRenderOrder(root.SceneObject, orderInLayer, includeInactive))
            .Static("AdjustRenderOrderAndLayer", (SceneObject root, int layerID, int orderInLayer, bool includeInactive) => Util.AdjustRenderOrderAndLayer(root, layerID, orderInLayer, includeInactive))
            .Static("AdjustRenderOrderAndLayer", (Transform root, int layerID, int orderInLayer, bool includeInactive) => Util.AdjustRenderOrderAndLayer(root.SceneObject, layerID, orderInLayer, includeInactive))
            .Static("UpdateRenderOrder", (SceneObject root, int minOrder, bool includeInactive) => Util.UpdateRenderOrder(root, minOrder, includeInactive))
            .Static("UpdateRenderOrder", (Transform root, int minOrder, bool includeInactive) => Util.UpdateRenderOrder(root.SceneObject, minOrder, includeInactive))
            .Static("UpdateRenderOrderAndLayer", (SceneObject root, int layerID, int minOrder, bool includeInactive) => Util.UpdateRenderOrderAndLayer(root, layerID, minOrder, includeInactive))
            .Static("UpdateRenderOrderAndLayer", (Transform root, int layerID, int minOrder, bool includeInactive) => Util.UpdateRenderOrderAndLayer(root.SceneObject, layerID, minOrder, includeInactive))
            .Static("SetLayer", (SceneObject go, int layer) => Util.SetLayer(go, layer))
            .Static("ShandianLian", (Transform target, Transform from, RectTransform shandianlian) => Util.ShandianLian(target, from, shandianlian))
            .Static("BodyEffect", (Transform Effect, Vector3 pos3D, Transform cam3d, Transform kun) => Util.BodyEffect(Effect, pos3D, cam3d, kun))
            .Static("BodyEffect", (Transform Effect, Vector3 pos3D, Camera cam3d, Transform kun) => Util.BodyEffect(Effect, pos3D, cam3d.Transform, kun))
            .Static("AddFinshShade", (Image fish, Transform parent, float offset, float alpha) => Util.AddFinshShade(fish, parent, offset, alpha))
            .Static("SetRectTransformHeight", (SceneObject go, float hight) => Util.SetRectTransformHeight(go, hight))
            .Static("CreatePool", (string poolName, Transform? parent, ObjectTemplate? prefab, int amount) => Util.CreatePool(poolName, parent, prefab, amount))
            .Static("GetPool", (string poolName) => Util.GetPool(poolName))
            .Static("ClearPool", (string? poolName) => Util.ClearPool(poolName))
            .Static("ClearPoolAll", () => Util.ClearPoolAll())
            .Static("VideoLoopPointReached", (Component? player, LuaFunction? callback) => Util.VideoLoopPointReached(player, callback))
            .Static("VedioPlay", (Transform? transform, string path, int type) => Util.VedioPlay(transform, path, type))
            .Static("VedioStop", (Transform? transform) => Util.VedioStop(transform))
            .Static("GetTextureFormatByInt", (int t) => Util.GetTextureFormatByInt(t));

    [ScriptBinding]
    private static void RegisterSceneTypes(LuaState lua)
    {
        lua.RegisterType<SpawnPool>("Engine.SpawnPool")
            .ReadOnly("poolName", (SpawnPool p) => p.poolName)
            .Method("Spawn", (SpawnPool p, string prefabName) => p.Spawn(prefabName))
            .Method("Spawn", (SpawnPool p, string prefabName, Transform? parent) => p.Spawn(prefabName, parent))
            .Method("Despawn", (SpawnPool p, SceneObject instance) => p.Despawn(instance))
            .Method("IsSpawned", (SpawnPool p, SceneObject instance) => p.IsSpawned(instance));
        lua.RegisterType<TweenPath>("Engine.TweenPath")
            .Property("wayPoints", (TweenPath p) => p.wayPoints.ToArray(), (p, v) => p.wayPoints = v is null ? [] : [.. v])
            .Property("duration", (TweenPath p) => p.duration, (p, v) => p.duration = v)
            .Property("easeType", (TweenPath p) => p.easeType, (p, v) => p.easeType = v)
            .Property("autoPlay", (TweenPath p) => p.autoPlay, (p, v) => p.autoPlay = v)
            .ReadOnly("tween", (TweenPath p) => p.tween)
            .Method("DOPlay", (TweenPath p) => p.DOPlay());
        lua.RegisterEnum<TextureFormat>("Engine.TextureFormat");
    }
}

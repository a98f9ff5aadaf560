// Engine.Scripting: the engine types' script surface, the Engine and System tables, one file per
// area. Uses the engine and Pesk.Lua; what it needs of the host comes in EngineTypeOptions, so it
// never references the host.

using System.Collections;
using System.Numerics;
using Pesk.Engine.Animation;
using Pesk.Engine.Assets;
using Pesk.Engine.Audio;
using Pesk.Engine.Bundles;
using Pesk.Engine.Collisions;
using Pesk.Engine.Core;
using Pesk.Engine.Input;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Net;
using Pesk.Engine.Particles;
using Pesk.Engine.Platform;
using Pesk.Engine.Rendering;
using Pesk.Engine.Routines;
using Pesk.Engine.Skeletal;
using Pesk.Engine.Templates;
using Pesk.Engine.UI;
using Pesk.Engine.Video;
using Pesk.Engine.Web;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Registers the engine's own types on a Lua state: the <c>Engine</c> and <c>System</c> tables,
/// one file per area. Each area waits until a script first needs one of its types (the list
/// beside it names them, and a test holds it to what the area registers), a value type's area
/// included. A registration that fails is logged and the others still run.
/// </summary>
public static class EngineTypeBindings
{
    public static void RegisterAll(LuaState lua, EngineTypeOptions options)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(options);
        foreach (var area in Areas)
        {
            try
            {
                lua.RegisterLater(l => Run(area.Name, () => area.Register(l, options)), area.Surface);
            }
            catch (Exception ex)
            {
                EngineLog.Error("script binding " + area.Name + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>One area: its registration and the script types it makes.</summary>
    internal sealed record Area(string Name, Action<LuaState, EngineTypeOptions> Register, (string Path, Type? Type)[] Surface);

    /// <summary>The areas in the order they register, each with the types it makes.</summary>
    internal static readonly Area[] Areas =
    [
        new(nameof(AnimationScript), (lua, o) => AnimationScript.Register(lua),
        [
            ("Engine.AnimationClip", typeof(AnimationClip)),
            ("Engine.AnimatorStateInfo", typeof(AnimatorStateInfo)),
            ("Engine.AnimatorClipInfo", typeof(AnimatorClipInfo)),
            ("Engine.Animator", typeof(Animator)),
            ("Engine.AnimatorController", typeof(AnimatorController)),
            ("Engine.SkinnedMeshRenderer", typeof(SkinnedMeshRenderer)),
            ("Engine.ParticleSystem", typeof(ParticleSystem)),
            ("Engine.Shader", null)]),
        new(nameof(ApplicationScript), (lua, o) => ApplicationScript.Register(lua, o),
        [
            ("Engine.Application", null),
            ("Engine.RuntimePlatform", typeof(RuntimePlatform)),
            ("Engine.NetworkReachability", typeof(NetworkReachability)),
            ("Engine.SystemInfo", null),
            ("Engine.DeviceType", typeof(DeviceType)),
            ("Engine.SceneManager", null),
            ("Engine.Cursor", null)]),
        new(nameof(AudioScript), (lua, o) => AudioScript.Register(lua),
        [
            ("Engine.AudioClip", typeof(AudioClip)),
            ("Engine.AudioSource", typeof(AudioSource))]),
        new(nameof(BundleScript), (lua, o) => BundleScript.Register(lua),
        [
            ("Engine.Bundle", typeof(Bundle)),
            ("Engine.Resources", null),
            ("Engine.Asset", typeof(Asset)),
            ("Engine.TextAsset", typeof(TextAsset)),
            ("Engine.ObjectTemplate", typeof(ObjectTemplate))]),
        new(nameof(CameraScript), (lua, o) => CameraScript.Register(lua),
        [
            ("Engine.Camera", typeof(Camera)),
            ("Engine.CameraClearFlags", typeof(CameraClearFlags))]),
        new(nameof(CollectionsScript), (lua, o) => CollectionsScript.Register(lua),
        [
            ("System.List", typeof(IList)),
            ("System.Dictionary", typeof(IDictionary))]),
        new(nameof(ComponentScript), (lua, o) => ComponentScript.Register(lua),
        [
            ("Engine.Component", typeof(Component)),
            ("Engine.Behaviour", typeof(Behaviour)),
            ("Engine.Routine", typeof(Routine))]),
        new(nameof(EngineObjectScript), (lua, o) => EngineObjectScript.Register(lua),
        [
            ("Engine.Object", typeof(EngineObject))]),
        new(nameof(InputScript), (lua, o) => InputScript.Register(lua),
        [
            ("Engine.Input", null),
            ("Engine.KeyCode", typeof(KeyCode))]),
        new(nameof(PhysicsScript), (lua, o) => PhysicsScript.Register(lua),
        [
            ("Engine.Collider2D", typeof(Collider2D)),
            ("Engine.BoxCollider2D", typeof(BoxCollider2D)),
            ("Engine.CircleCollider2D", typeof(CircleCollider2D)),
            ("Engine.Collider", typeof(Collider)),
            ("Engine.BoxCollider", typeof(BoxCollider)),
            ("Engine.Ray", typeof(Ray)),
            ("Engine.RaycastHit2D", typeof(RaycastHit2D)),
            ("Engine.RaycastHit", typeof(RaycastHit)),
            ("Engine.Physics2D", null),
            ("Engine.Physics", null),
            ("Engine.LayerMask", null)]),
        new(nameof(PreferencesScript), (lua, o) => PreferencesScript.Register(lua),
        [
            ("Engine.Preferences", null)]),
        new(nameof(RenderingScript), (lua, o) => RenderingScript.Register(lua),
        [
            ("Engine.Renderer", typeof(Renderer)),
            ("Engine.SpriteRenderer", typeof(SpriteRenderer)),
            ("Engine.Material", typeof(Material)),
            ("Engine.MaterialPropertyBlock", typeof(MaterialPropertyBlock)),
            ("Engine.Texture", typeof(Texture)),
            ("Engine.Texture2D", typeof(Texture2D)),
            ("Engine.RenderTexture", typeof(RenderTexture)),
            ("Engine.Sprite", typeof(Sprite)),
            ("Engine.FilterMode", typeof(FilterMode)),
            ("Engine.SortingLayer", null)]),
        new(nameof(SceneObjectScript), (lua, o) => SceneObjectScript.Register(lua),
        [
            ("Engine.SceneObject", typeof(SceneObject))]),
        new(nameof(SkeletalScript), (lua, o) => SkeletalScript.Register(lua),
        [
            ("Engine.SkeletonData", typeof(SkeletonData)),
            ("Engine.SkeletalAnimation", typeof(SkeletalAnimation)),
            ("Engine.SkeletonEvent", typeof(SkeletonEvent)),
            ("Engine.Attachment", typeof(Attachment)),
            ("Engine.Skeleton", typeof(Skeleton)),
            ("Engine.Bone", typeof(Bone)),
            ("Engine.Slot", typeof(Slot)),
            ("Engine.AnimationStateData", typeof(AnimationStateData)),
            ("Engine.AnimationState", typeof(AnimationState)),
            ("Engine.TrackEntry", typeof(TrackEntry)),
            ("Engine.SkeletonRenderer", typeof(SkeletonRenderer)),
            ("Engine.SkeletonAnimation", typeof(SkeletonAnimation)),
            ("Engine.SkeletonGraphic", typeof(SkeletonGraphic))]),
        new(nameof(SystemTypesScript), (lua, o) => SystemTypesScript.Register(lua, o),
        [
            ("System.DateTime", typeof(DateTime)),
            ("System.TimeSpan", typeof(TimeSpan)),
            ("System.Uri", typeof(Uri)),
            ("System.File", null),
            ("System.Directory", null)]),
        new(nameof(TimeScript), (lua, o) => TimeScript.Register(lua, o),
        [
            ("Engine.Time", null),
            ("Engine.Screen", null),
            ("Engine.ScreenOrientation", typeof(ScreenOrientation))]),
        new(nameof(TransformScript), (lua, o) => TransformScript.Register(lua),
        [
            ("Engine.Transform", typeof(Transform)),
            ("Engine.RectTransform", typeof(RectTransform)),
            ("Engine.RectTransformAxis", typeof(RectTransformAxis)),
            ("Engine.RectTransformEdge", typeof(RectTransformEdge))]),
        new(nameof(UiCanvasScript), (lua, o) => UiCanvasScript.Register(lua),
        [
            ("Engine.Canvas", typeof(Canvas)),
            ("Engine.CanvasRenderMode", typeof(CanvasRenderMode)),
            ("Engine.CanvasGroup", typeof(CanvasGroup)),
            ("Engine.EventSystem", typeof(EventSystem)),
            ("Engine.BaseEventData", typeof(BaseEventData)),
            ("Engine.PointerEventData", typeof(PointerEventData))]),
        new(nameof(UiControlsScript), (lua, o) => UiControlsScript.Register(lua),
        [
            ("Engine.ActionEvent", typeof(ActionEvent)),
            ("Engine.BoolEvent", typeof(ActionEvent<bool>)),
            ("Engine.FloatEvent", typeof(ActionEvent<float>)),
            ("Engine.StringEvent", typeof(ActionEvent<string>)),
            ("Engine.Vector2Event", typeof(ActionEvent<Vector2>)),
            ("Engine.Selectable", typeof(Selectable)),
            ("Engine.SelectableTransition", typeof(SelectableTransition)),
            ("Engine.Button", typeof(Button)),
            ("Engine.Toggle", typeof(Toggle)),
            ("Engine.ToggleGroup", typeof(ToggleGroup)),
            ("Engine.Slider", typeof(Slider)),
            ("Engine.SliderDirection", typeof(SliderDirection)),
            ("Engine.InputField", typeof(InputField)),
            ("Engine.InputFieldContentType", typeof(InputFieldContentType)),
            ("Engine.InputFieldLineType", typeof(InputFieldLineType)),
            ("Engine.ScrollRect", typeof(ScrollRect)),
            ("Engine.ScrollMovementType", typeof(ScrollMovementType))]),
        new(nameof(UiGraphicsScript), (lua, o) => UiGraphicsScript.Register(lua),
        [
            ("Engine.UIBehaviour", typeof(UIBehaviour)),
            ("Engine.Graphic", typeof(Graphic)),
            ("Engine.Image", typeof(Image)),
            ("Engine.RawImage", typeof(RawImage)),
            ("Engine.Text", typeof(Text)),
            ("Engine.ImageType", typeof(ImageType)),
            ("Engine.FillMethod", typeof(FillMethod)),
            ("Engine.TextAnchor", typeof(TextAnchor)),
            ("Engine.FontStyle", typeof(FontStyle)),
            ("Engine.HorizontalWrapMode", typeof(HorizontalWrapMode)),
            ("Engine.VerticalWrapMode", typeof(VerticalWrapMode))]),
        new(nameof(UiLayoutScript), (lua, o) => UiLayoutScript.Register(lua),
        [
            ("Engine.RectOffset", typeof(RectOffset)),
            ("Engine.LayoutGroup", typeof(LayoutGroup)),
            ("Engine.HorizontalOrVerticalLayoutGroup", typeof(HorizontalOrVerticalLayoutGroup)),
            ("Engine.HorizontalLayoutGroup", typeof(HorizontalLayoutGroup)),
            ("Engine.VerticalLayoutGroup", typeof(VerticalLayoutGroup)),
            ("Engine.GridLayoutGroup", typeof(GridLayoutGroup)),
            ("Engine.GridLayoutCorner", typeof(GridLayoutCorner)),
            ("Engine.GridLayoutAxis", typeof(GridLayoutAxis)),
            ("Engine.GridLayoutConstraint", typeof(GridLayoutConstraint)),
            ("Engine.LayoutElement", typeof(LayoutElement)),
            ("Engine.ContentSizeFitter", typeof(ContentSizeFitter)),
            ("Engine.FitMode", typeof(FitMode)),
            ("Engine.CanvasScaler", typeof(CanvasScaler)),
            ("Engine.CanvasScaleMode", typeof(CanvasScaleMode)),
            ("Engine.ScreenMatchMode", typeof(ScreenMatchMode)),
            ("Engine.GraphicRaycaster", typeof(GraphicRaycaster)),
            ("Engine.Mask", typeof(Mask)),
            ("Engine.RectMask2D", typeof(RectMask2D))]),
        // One area per value type: a script that only moves things needs no matrices.
        new(nameof(ValueTypesScript.RegisterVector2), (lua, o) => ValueTypesScript.RegisterVector2(lua),
        [ ("Engine.Vector2", typeof(Vector2))]),
        new(nameof(ValueTypesScript.RegisterVector3), (lua, o) => ValueTypesScript.RegisterVector3(lua),
        [ ("Engine.Vector3", typeof(Vector3))]),
        new(nameof(ValueTypesScript.RegisterVector4), (lua, o) => ValueTypesScript.RegisterVector4(lua),
        [ ("Engine.Vector4", typeof(Vector4))]),
        new(nameof(ValueTypesScript.RegisterQuaternion), (lua, o) => ValueTypesScript.RegisterQuaternion(lua),
        [ ("Engine.Quaternion", typeof(Quaternion))]),
        new(nameof(ValueTypesScript.RegisterColor), (lua, o) => ValueTypesScript.RegisterColor(lua),
        [ ("Engine.Color", typeof(Color))]),
        new(nameof(ValueTypesScript.RegisterRect), (lua, o) => ValueTypesScript.RegisterRect(lua),
        [ ("Engine.Rect", typeof(Rect))]),
        new(nameof(ValueTypesScript.RegisterMatrix), (lua, o) => ValueTypesScript.RegisterMatrix(lua),
        [ ("Engine.Matrix4x4", typeof(Matrix4x4))]),
        new(nameof(VideoScript), (lua, o) => VideoScript.Register(lua),
        [
            ("Engine.VideoClip", typeof(VideoClip)),
            ("Engine.VideoPlayerEvent", typeof(ActionEvent<VideoPlayer>)),
            ("Engine.VideoPlayer", typeof(VideoPlayer)),
            ("Engine.VideoSource", typeof(VideoSource)),
            ("Engine.VideoAudioOutputMode", typeof(VideoAudioOutputMode)),
            ("Engine.VideoPathKind", typeof(VideoPathKind))]),
        new(nameof(WebRequestScript), (lua, o) => WebRequestScript.Register(lua),
        [
            ("Engine.AsyncOperation", typeof(AsyncOperation)),
            ("Engine.WebForm", typeof(WebForm)),
            ("Engine.WebFetch", typeof(WebFetch)),
            ("Engine.WebRequest", typeof(WebRequest))]),
    ];

    private static void Run(string area, Action register)
    {
        try
        {
            register();
        }
        catch (Exception ex)
        {
            EngineLog.Error("script binding " + area + " failed: " + ex.Message);
        }
    }
}

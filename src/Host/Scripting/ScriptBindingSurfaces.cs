using System.Reflection;
using Pesk.Engine.Assets;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Fish;
using Pesk.Host.Net;
using Pesk.Host.Paths;
using Pesk.Host.Platform;
using Pesk.Host.UI;
using Pesk.Host.Update;

namespace Pesk.Host.Scripting;

/// <summary>
/// The script types each host registration makes, by registration method ("Type.Method"): with its
/// list, a registration waits until a script first needs one of them (LuaState.RegisterLater). A
/// registration not listed here registers at once. A test holds the lists to what the
/// registrations register.
/// </summary>
internal static class ScriptBindingSurfaces
{
    private static readonly Dictionary<string, (string Path, Type? Type)[]> s_surfaces = new(StringComparer.Ordinal)
    {
        ["Pesk.Host.App.AppConstScript.Register"] =
        [
            ("Pesk.AppConst", null),
        ],
        ["Pesk.Host.App.GameManagerScript.Register"] =
        [
            ("Pesk.GameManager", typeof(GameManager)),
        ],
        ["Pesk.Host.App.ManagerScript.Register"] =
        [
            ("Base", typeof(Base)),
            ("Manager", typeof(Manager)),
            ("View", typeof(View)),
        ],
        ["Pesk.Host.App.ThreadManagerScript.Register"] =
        [
            ("ThreadManager", null),
        ],
        ["Pesk.Host.App.WangBaMainScript.Register"] =
        [
            ("WangBaMain", typeof(WangBaMain)),
        ],
        ["Pesk.Host.Diagnostics.DiagScript.Register"] =
        [
            ("DebugTools", typeof(DebugTools)),
            ("CaptrueScreenShot", typeof(CaptrueScreenShot)),
        ],
        ["Pesk.Host.Fish.BulletColliderScript.Register"] =
        [
            ("BulletCollider", typeof(BulletCollider)),
        ],
        ["Pesk.Host.Fish.EffectLodScript.Register"] =
        [
            ("EffectLod", typeof(EffectLod)),
        ],
        ["Pesk.Host.Fish.EffectShowOrHideScript.Register"] =
        [
            ("EffectShowOrHide", typeof(EffectShowOrHide)),
            ("EffectShowOrHide.EffectGroup", typeof(EffectGroup)),
        ],
        ["Pesk.Host.Fish.FishAnimatorScript.Register"] =
        [
            ("FishAnimator", typeof(FishAnimator)),
        ],
        ["Pesk.Host.Fish.FishAttackColliderScript.Register"] =
        [
            ("FishAttackCollider", typeof(FishAttackCollider)),
        ],
        ["Pesk.Host.Fish.FishBehaviourScript.Register"] =
        [
            ("FishBehaviour", typeof(FishBehaviour)),
            ("FishBehaviour.AnimatorType", typeof(FishBehaviour.AnimatorType)),
        ],
        ["Pesk.Host.Fish.FishControllerScript.Register"] =
        [
            ("FishController", typeof(FishController)),
        ],
        ["Pesk.Host.Fish.FixScreenRatioScript.Register"] =
        [
            ("FixScreenRatio", typeof(FixScreenRatio)),
        ],
        ["Pesk.Host.Fish.GrayScript.Register"] =
        [
            ("Gray", typeof(Gray)),
        ],
        ["Pesk.Host.Fish.ParticleScalerScript.Register"] =
        [
            ("ParticleScaler", typeof(ParticleScaler)),
        ],
        ["Pesk.Host.Fish.SerializeListCompScript.Register"] =
        [
            ("SerializeListComp", typeof(SerializeListComp)),
            ("LuaSerialize", typeof(LuaSerialize)),
        ],
        ["Pesk.Host.Fish.TurretEffectScript.Register"] =
        [
            ("TurretEffect", typeof(TurretEffect)),
        ],
        ["Pesk.Host.Fish.UIProgressBarScript.Register"] =
        [
            ("UIProgressBar", typeof(UIProgressBar)),
        ],
        ["Pesk.Host.Fish.UISkewImageScript.Register"] =
        [
            ("UISkewImage", typeof(UISkewImage)),
        ],
        ["Pesk.Host.Net.ByteBufferScript.Register"] =
        [
            ("Pesk.ByteBuffer", typeof(ByteBuffer)),
        ],
        ["Pesk.Host.Net.NetworkManagerScript.Register"] =
        [
            ("Pesk.NetworkManager", typeof(NetworkManager)),
        ],
        ["Pesk.Host.Paths.PathCompScript.Register"] =
        [
            ("PathComp", typeof(PathComp)),
            ("PathComp.CurveType", typeof(PathComp.CurveType)),
        ],
        ["Pesk.Host.Paths.PathDataScript.Register"] =
        [
            ("PathData", typeof(PathData)),
            ("PathNodeParam", typeof(PathNodeParam)),
            ("PathTag", typeof(PathTag)),
        ],
        ["Pesk.Host.Paths.PathMgrScript.Register"] =
        [
            ("PathMgr", typeof(PathMgr)),
        ],
        ["Pesk.Host.Platform.CryptoPrefsScript.Register"] =
        [
            ("Pesk.CryptoPrefs", typeof(CryptoPrefs)),
        ],
        ["Pesk.Host.Platform.DESEncryptScript.Register"] =
        [
            ("Pesk.DESEncrypt", null),
        ],
        ["Pesk.Host.Platform.NativeBridgeScript.Register"] =
        [
            ("Pesk.NativeBridge", typeof(NativeBridge)),
        ],
        ["Pesk.Host.Platform.UEncryptScript.Register"] =
        [
            ("Pesk.UEncrypt", null),
        ],
        ["Pesk.Host.Scripting.EventTriggerListenerScript.Register"] =
        [
            ("EventTriggerListener", typeof(EventTriggerListener)),
        ],
        ["Pesk.Host.Scripting.LuaBehaviourScript.Register"] =
        [
            ("Pesk.LuaBehaviour", typeof(LuaBehaviour)),
        ],
        ["Pesk.Host.Scripting.LuaHelperScript.Register"] =
        [
            ("Pesk.LuaHelper", null),
        ],
        ["Pesk.Host.Scripting.LuaManagerScript.Register"] =
        [
            ("Pesk.LuaManager", typeof(LuaManager)),
        ],
        ["Pesk.Host.Scripting.ObjectPoolManagerScript.Register"] =
        [
            ("Pesk.ObjectPoolManager", typeof(ObjectPoolManager)),
            ("Pesk.GameObjectPool", typeof(GameObjectPool)),
        ],
        ["Pesk.Host.Scripting.ResourceManagerScript.Register"] =
        [
            ("Pesk.ResourceManager", typeof(ResourceManager)),
        ],
        ["Pesk.Host.Scripting.SoundManagerScript.Register"] =
        [
            ("Pesk.SoundManager", typeof(SoundManager)),
        ],
        ["Pesk.Host.Scripting.TimerManagerScript.Register"] =
        [
            ("Pesk.TimerManager", typeof(TimerManager)),
            ("TimerInfo", typeof(TimerInfo)),
        ],
        ["Pesk.Host.Scripting.UtilScript.Register"] =
        [
            ("Pesk.Util", null),
        ],
        ["Pesk.Host.Scripting.UtilScript.RegisterSceneTypes"] =
        [
            ("Engine.SpawnPool", typeof(SpawnPool)),
            ("Engine.TweenPath", typeof(TweenPath)),
            ("Engine.TextureFormat", typeof(TextureFormat)),
        ],
        ["Pesk.Host.UI.ButtonAnimationScript.Register"] =
        [
            ("ButtonAnimation", typeof(ButtonAnimation)),
        ],
        ["Pesk.Host.UI.ButtonPointDownScript.Register"] =
        [
            ("ButtonPointDown", typeof(ButtonPointDown)),
        ],
        ["Pesk.Host.UI.EngineEventListenerScript.Register"] =
        [
            ("EngineEventListener", typeof(EngineEventListener)),
        ],
        ["Pesk.Host.UI.GetCanvasSizeScript.Register"] =
        [
            ("GetCanvasSize", typeof(GetCanvasSize)),
        ],
        ["Pesk.Host.UI.LoopListScript.Register"] =
        [
            ("LoopList", typeof(LoopList)),
        ],
        ["Pesk.Host.UI.MyDragScript.Register"] =
        [
            ("Pesk.MyDrag", typeof(MyDrag)),
        ],
        ["Pesk.Host.UI.PageViewScript.Register"] =
        [
            ("PageView", typeof(PageView)),
        ],
        ["Pesk.Host.UI.ScrollViewScript.Register"] =
        [
            ("ScrollView", typeof(ScrollView)),
        ],
        ["Pesk.Host.UI.TweenScript.Register"] =
        [
            ("Engine.Tween", typeof(Tween)),
            ("Engine.Ease", typeof(EaseType)),
            ("Engine.LoopType", typeof(LoopType)),
        ],
        ["Pesk.Host.UI.UIEventScript.Register"] =
        [
            ("UIEvent", typeof(UIEvent)),
        ],
        ["Pesk.Host.UI.UIUtilityScript.Register"] =
        [
            ("UIUtility", typeof(UIUtility)),
        ],
        ["Pesk.Host.UI.onSliderScript.Register"] =
        [
            ("onSlider", typeof(onSlider)),
        ],
        ["Pesk.Host.Update.AbonormalScript.Register"] =
        [
            ("Abonormal", null),
        ],
        ["Pesk.Host.Update.AsynLoadSceneGlobeScript.Register"] =
        [
            ("AsynLoadSceneGlobe", null),
            ("Engine.SceneLoadOperation", typeof(SceneLoadOperation)),
        ],
        ["Pesk.Host.Update.CheckGameVersionScript.Register"] =
        [
            ("Version.CheckGameVersion", typeof(CheckGameVersion)),
        ],
        ["Pesk.Host.Update.EngineDownloadCompScript.Register"] =
        [
            ("EngineDownloadComp", typeof(EngineDownloadComp)),
        ],
        ["Pesk.Host.Update.FileEntityScript.Register"] =
        [
            ("FileEntity", typeof(FileEntity)),
        ],
        ["Pesk.Host.Update.ResDownloadCompScript.Register"] =
        [
            ("ResDownloadComp", typeof(ResDownloadComp)),
        ],
        ["Pesk.Host.Update.UpdateManagerScript.Register"] =
        [
            ("UpdateManager", typeof(UpdateManager)),
        ],
        ["Pesk.Host.Update.WWWCompScript.Register"] =
        [
            ("WWWComp", typeof(WWWComp)),
            ("FetchResult", typeof(FetchResult)),
        ],
    };

    /// <summary>The surface listed for a registration method, or null.</summary>
    public static (string Path, Type? Type)[]? Of(MethodInfo register) =>
        s_surfaces.GetValueOrDefault(register.DeclaringType!.FullName + "." + register.Name);

    /// <summary>Every listed registration, for the test that checks the lists.</summary>
    internal static IReadOnlyDictionary<string, (string Path, Type? Type)[]> All => s_surfaces;
}

// Engine.Scripting: the engine types' script surface, the Engine and System tables, one file per
// area. Uses the engine and Pesk.Lua; what it needs of the host comes in EngineTypeOptions, so it
// never references the host.

using Pesk.Engine.Logging;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Registers the engine's own types on a Lua state: the <c>Engine</c> and <c>System</c> tables,
/// one file per area. A registration that fails is logged and the others still run.
/// </summary>
public static class EngineTypeBindings
{
    public static void RegisterAll(LuaState lua, EngineTypeOptions options)
    {
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(options);
        Run(nameof(AnimationScript), () => AnimationScript.Register(lua));
        Run(nameof(ApplicationScript), () => ApplicationScript.Register(lua, options));
        Run(nameof(AudioScript), () => AudioScript.Register(lua));
        Run(nameof(BundleScript), () => BundleScript.Register(lua));
        Run(nameof(CameraScript), () => CameraScript.Register(lua));
        Run(nameof(CollectionsScript), () => CollectionsScript.Register(lua));
        Run(nameof(ComponentScript), () => ComponentScript.Register(lua));
        Run(nameof(EngineObjectScript), () => EngineObjectScript.Register(lua));
        Run(nameof(InputScript), () => InputScript.Register(lua));
        Run(nameof(PhysicsScript), () => PhysicsScript.Register(lua));
        Run(nameof(PreferencesScript), () => PreferencesScript.Register(lua));
        Run(nameof(RenderingScript), () => RenderingScript.Register(lua));
        Run(nameof(SceneObjectScript), () => SceneObjectScript.Register(lua));
        Run(nameof(SkeletalScript), () => SkeletalScript.Register(lua));
        Run(nameof(SystemTypesScript), () => SystemTypesScript.Register(lua, options));
        Run(nameof(TimeScript), () => TimeScript.Register(lua, options));
        Run(nameof(TransformScript), () => TransformScript.Register(lua));
        Run(nameof(UiCanvasScript), () => UiCanvasScript.Register(lua));
        Run(nameof(UiControlsScript), () => UiControlsScript.Register(lua));
        Run(nameof(UiGraphicsScript), () => UiGraphicsScript.Register(lua));
        Run(nameof(UiLayoutScript), () => UiLayoutScript.Register(lua));
        Run(nameof(ValueTypesScript), () => ValueTypesScript.Register(lua));
        Run(nameof(VideoScript), () => VideoScript.Register(lua));
        Run(nameof(WebRequestScript), () => WebRequestScript.Register(lua));
    }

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

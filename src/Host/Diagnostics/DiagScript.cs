using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Diagnostics;

/// <summary>The script surfaces of the debug overlays, at the root: <see cref="DebugTools"/> and <see cref="CaptrueScreenShot"/>.</summary>
internal static class DiagScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<DebugTools>("DebugTools")
            .Static("GetFps", () => DebugTools.GetFps())
            .StaticProperty("isShowTools", () => DebugTools.isShowTools, v => DebugTools.isShowTools = v);
        lua.RegisterType<CaptrueScreenShot>("CaptrueScreenShot")
            .Method("CaptureShot", (CaptrueScreenShot c, Camera camera, Rect rect, LuaFunction? func) => c.CaptureShot(camera, rect, func));
    }
}

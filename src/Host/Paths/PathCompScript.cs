using System.Numerics;
using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Paths;

/// <summary>
/// The script surface of <see cref="PathComp"/> with its enumeration <c>PathComp.CurveType</c>.
/// The callbacks take Lua functions: onWaypointChange(pointID, animSpeed, eventStr, wayPoints),
/// onFinished(), onInitDirection(degrees). Each function is held as the target of the host
/// callback, so destroying the component releases it at once; reading a callback gives the
/// function back.
/// </summary>
internal static class PathCompScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<PathComp>("PathComp")
            .Enum<PathComp.CurveType>("CurveType")
            .Method("InitPathData", (PathComp p, int id, int mode) => p.InitPathData(id, mode))
            .Method("UpdateRunTime", (PathComp p, float t) => p.UpdateRunTime(t))
            .Method("Kill", (PathComp p, float t) => p.Kill(t))
            .Method("Pause", (PathComp p) => p.Pause())
            .Method("Play", (PathComp p) => p.Play())
            .Method("SetTimeScale", (PathComp p, float s) => p.SetTimeScale(s))
            .Method("GetTimeScale", (PathComp p) => p.GetTimeScale())
            .Method("SetDelay", (PathComp p, float d) => p.SetDelay(d))
            .Method("SetPathMode", (PathComp p, int mode) => p.SetPathMode(mode))
            .Method("SetIsSpecial2DFish", (PathComp p, bool bol) => p.SetIsSpecial2DFish(bol))
            .Method("SetLockRotationAxis", (PathComp p, int axis) => p.SetLockRotationAxis(axis))
            .Method("StartMoveOut", (PathComp p, Vector3 point, float speed) => p.StartMoveOut(point, speed))
            .StaticProperty("s_DirUpZ", () => PathComp.s_DirUpZ, v => PathComp.s_DirUpZ = v)
            .StaticProperty("s_DirUpZOf2D", () => PathComp.s_DirUpZOf2D, v => PathComp.s_DirUpZOf2D = v)
            .StaticProperty("s_RotSpeed", () => PathComp.s_RotSpeed, v => PathComp.s_RotSpeed = v)
            .StaticProperty("extraRot", () => PathComp.extraRot, v => PathComp.extraRot = v)
            .StaticProperty("curveType", () => PathComp.curveType, v => PathComp.curveType = v)
            .Property("is2DPath", (PathComp p) => p.is2DPath, (p, v) => p.is2DPath = v)
            .Property("onWaypointChange", (PathComp p) => ScriptFunctionTarget.ScriptValue(p.onWaypointChange),
                (p, v) => p.onWaypointChange = ScriptFunctionTarget.Callback<PathComp.WaypointChangeCallback>(v, "onWaypointChange", t => t.Call))
            .Property("onFinished", (PathComp p) => ScriptFunctionTarget.ScriptValue(p.onFinished),
                (p, v) => p.onFinished = ScriptFunctionTarget.Callback<Action>(v, "onFinished", t => t.Call))
            .Property("onInitDirection", (PathComp p) => ScriptFunctionTarget.ScriptValue(p.onInitDirection),
                (p, v) => p.onInitDirection = ScriptFunctionTarget.Callback<Action<float>>(v, "onInitDirection", t => t.Call))
            .Property("extraAddRot", (PathComp p) => p.extraAddRot, (p, v) => p.extraAddRot = v);
}

using System.Numerics;
using Pesk.Engine.Core;
using Pesk.Host.App;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The script surface of <see cref="Util"/> (table <c>Pesk.Util</c>), registered here with its
/// scene and rendering half (UtilScript.Scene.cs) and the members of <see cref="UtilCoreScript"/>.
/// The typed <c>CallMethod</c> forms take any script value as their argument.
/// </summary>
internal static partial class UtilScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        var util = lua.RegisterStaticType("Pesk.Util").NewGivesTheType(lua);
        AddScene(util);
        util
            .StaticReadOnly("DataPath", () => Util.DataPath)
            .StaticReadOnly("DataZipPath", () => Util.DataZipPath)
            .StaticReadOnly("NetAvailable", () => Util.NetAvailable)
            .StaticReadOnly("IsWifi", () => Util.IsWifi)
            .Static("Log", (string str) => Util.Log(str))
            .Static("LogWarning", (string str) => Util.LogWarning(str))
            .Static("LogError", (string str) => Util.LogError(str))
            .Static("md5file", (string file) => Util.md5file(file))
            .Static("IsFileLocked", (string file) => Util.IsFileLocked(file))
            .Static("CopyDirectory", (string from, string to) => Util.CopyDirectory(from, to))
            .Static("SetDeviceInformation", (DEVICE_NAME deviceName, DEVICE_TYPE deviceType) => Util.SetDeviceInformation(deviceName, deviceType))
            .Static("GetDeviceName", () => Util.GetDeviceName())
            .Static("GetDeviceType", () => Util.GetDeviceType())
            .Static("ToByteUnit", (long size) => Util.ToByteUnit(size))
            .Static("ToByteUnitFormat", (long size) => Util.ToByteUnitFormat(size))
            .Static("OpenUrl", (string strUrl) => Util.OpenUrl(strUrl))
            .Static("ApplicationQuit", () => Util.ApplicationQuit())
            .Static("AddGMEasterEgg", (SceneObject? go) => Util.AddGMEasterEgg(go))
            .Static("GameDot", (int ntype) => Util.GameDot(ntype))
            .Static("GameDotWithCB", (int ntype, Action? onComplete) => Util.GameDotWithCB(ntype, onComplete))
            .Static("CorGameDot", (int ntype) => Util.CorGameDot(ntype))
            .Static("CallMethod", (string module, string func) => Util.CallMethod(module, func))
            .Static("CallMethod", (string module, string func, object? t1) => Util.CallMethod(module, func, t1))
            .Static("CallMethod", (string module, string func, object? t1, object? t2) => Util.CallMethod(module, func, t1, t2))
            .Static("GetFunction", (string funcName, bool beLogMiss) => Util.GetFunction(funcName, beLogMiss))
            .Static("GetLuaFuncion", (string module, string func) => Util.GetLuaFuncion(module, func))
            .Static("SetGuideUI", (SceneObject? go, SceneObject? target, SceneObject? canvas, Vector2 cen, Vector2 cen2, float silder) =>
                Util.SetGuideUI(go, target, canvas, cen, cen2, silder))
            .Static("SetSquareGuideUI", (SceneObject? go, SceneObject? target, SceneObject? canvas) => Util.SetSquareGuideUI(go, target, canvas))
            .With(UtilCoreScript.Register);
    }
}

using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Paths;

/// <summary>The script surface of <see cref="PathMgr"/>: <c>New()</c> makes a table of its own, the settings read-write, <c>Instance</c> and <c>IsInit</c> read-only.</summary>
internal static class PathMgrScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<PathMgr>("PathMgr")
            .Constructor(() => new PathMgr())
            .Method("InitData", (PathMgr m) => m.InitData())
            .Method("InitByBytes", (PathMgr m, byte[] bytes) => m.InitByBytes(bytes))
            .Method("Clear", (PathMgr m) => m.Clear())
            .Method("GetPathData", (PathMgr m, int id) => m.GetPathData(id))
            .Method("AddPath", (PathMgr m, int id, float pathTime, System.Numerics.Vector3[]? waypoints, string?[]? pathEvents, float[]? animSpeeds, bool is3D) =>
                m.AddPath(id, pathTime, waypoints, pathEvents, animSpeeds, is3D))
            .StaticProperty("s_upSideDown", () => PathMgr.s_upSideDown, v => PathMgr.s_upSideDown = v)
            .StaticProperty("curveInterpolationMode", () => PathMgr.curveInterpolationMode, v => PathMgr.curveInterpolationMode = v)
            .StaticProperty("subdivisionsXSegment", () => PathMgr.subdivisionsXSegment, v => PathMgr.subdivisionsXSegment = v)
            .StaticProperty("faceCamera", () => PathMgr.faceCamera, v => PathMgr.faceCamera = v)
            .StaticProperty("screenRatio", () => PathMgr.screenRatio, v => PathMgr.screenRatio = v)
            .StaticProperty("isStretchPath", () => PathMgr.isStretchPath, v => PathMgr.isStretchPath = v)
            .StaticReadOnly("Instance", () => PathMgr.Instance)
            .ReadOnly("IsInit", (PathMgr m) => m.IsInit);
}

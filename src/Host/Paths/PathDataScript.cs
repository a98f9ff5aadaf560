using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Paths;

/// <summary>The script surfaces of <see cref="PathData"/>, <see cref="PathNodeParam"/> and <see cref="PathTag"/>. Arrays cross as Lua sequences.</summary>
internal static class PathDataScript
{
    [ScriptBinding]
    private static void Register(LuaState lua)
    {
        lua.RegisterType<PathData>("PathData")
            .Constructor(() => new PathData())
            .Method("GetFlipWayPoints", (PathData d) => d.GetFlipWayPoints())
            .Method("GetCurWayPoints", (PathData d) => d.GetCurWayPoints())
            .Method("GetCurve", (PathData d) => d.GetCurve())
            .Method("GetCatmullRomCurve", (PathData d) => d.GetCatmullRomCurve())
            .Property("id", (PathData d) => d.id, (d, v) => d.id = v)
            .Property("pathTime", (PathData d) => d.pathTime, (d, v) => d.pathTime = v)
            .Property("wayPoints", (PathData d) => d.wayPoints, (d, v) => d.wayPoints = v ?? [])
            .Property("pathEvents", (PathData d) => d.pathEvents, (d, v) => d.pathEvents = v ?? [])
            .Property("animSpeeds", (PathData d) => d.animSpeeds, (d, v) => d.animSpeeds = v ?? [])
            .Property("is3D", (PathData d) => d.is3D, (d, v) => d.is3D = v)
            .Property("layer", (PathData d) => d.layer, (d, v) => d.layer = v)
            .Property("flipWayPoints", (PathData d) => d.flipWayPoints, (d, v) => d.flipWayPoints = v)
            .Property("curve", (PathData d) => d.curve, (d, v) => d.curve = v)
            .Property("flipCurve", (PathData d) => d.flipCurve, (d, v) => d.flipCurve = v)
            .Property("catmullCurve", (PathData d) => d.catmullCurve, (d, v) => d.catmullCurve = v)
            .Property("flipCatMullCurve", (PathData d) => d.flipCatMullCurve, (d, v) => d.flipCatMullCurve = v);
        lua.RegisterType<PathNodeParam>("PathNodeParam")
            .Constructor(() => new PathNodeParam())
            .Property("timeScale", (PathNodeParam p) => p.timeScale, (p, v) => p.timeScale = v)
            .Property("eventTrigger", (PathNodeParam p) => p.eventTrigger, (p, v) => p.eventTrigger = v ?? "");
        lua.RegisterType<PathTag>("PathTag")
            .Property("nodeParam", (PathTag t) => t.nodeParam.ToArray(), (t, v) => t.nodeParam = v is null ? [] : [.. v])
            .Property("is3D", (PathTag t) => t.is3D, (t, v) => t.is3D = v)
            .Property("remarks", (PathTag t) => t.remarks, (t, v) => t.remarks = v ?? "")
            .Property("pathName", (PathTag t) => t.pathName, (t, v) => t.pathName = v ?? "")
            .Property("layer", (PathTag t) => t.layer, (t, v) => t.layer = v);
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Pesk.Host.Paths;

/// <summary>One path: way points with per-point events and animation speeds, its run time and its curves.</summary>
public sealed class PathData
{
    public int id;

    /// <summary>Seconds a follower takes for the whole path at time scale 1.</summary>
    public float pathTime;

    public Vector3[] wayPoints = [];

    /// <summary>Event per way point (null where there is none); empty, or one entry per way point.</summary>
    public string?[] pathEvents = [];

    /// <summary>Animation speed per way point.</summary>
    public float[] animSpeeds = [];

    public bool is3D;

    public int layer = 1;

    public Vector3[]? flipWayPoints;
    public Curve? curve;
    public Curve? flipCurve;
    public CatmullRomCurve? catmullCurve;
    public CatmullRomCurve? flipCatMullCurve;

    /// <summary>The way points turned half about the Z axis, (-x, -y, z); built on the first call.</summary>
    public Vector3[] GetFlipWayPoints()
    {
        if (flipWayPoints is null)
        {
            var src = wayPoints;
            var flip = new Vector3[src.Length];
            for (int i = 0; i < src.Length; i++)
                flip[i] = new Vector3(-src[i].X, -src[i].Y, src[i].Z);
            flipWayPoints = flip;
        }
        return flipWayPoints;
    }

    /// <summary>The way points as followers see them: mirrored while <see cref="PathMgr.s_upSideDown"/> is set.</summary>
    public Vector3[] GetCurWayPoints() => PathMgr.s_upSideDown ? GetFlipWayPoints() : wayPoints;

    public Curve GetCurve()
    {
        if (PathMgr.s_upSideDown)
            return flipCurve ??= BuildCurve(GetFlipWayPoints());
        return curve ??= BuildCurve(wayPoints);
    }

    public CatmullRomCurve GetCatmullRomCurve()
    {
        if (PathMgr.s_upSideDown)
            return flipCatMullCurve ??= BuildCatmullRomCurve(GetFlipWayPoints());
        return catmullCurve ??= BuildCatmullRomCurve(wayPoints);
    }

    /// <summary>
    /// False, with the reason, when a follower cannot run this path: fewer than 2 way points,
    /// an event count that is neither 0 nor one per way point, or fewer anim speeds than way points.
    /// </summary>
    public bool IsWellFormed([NotNullWhen(false)] out string? error)
    {
        int n = wayPoints?.Length ?? 0;
        int events = pathEvents?.Length ?? 0;
        int speeds = animSpeeds?.Length ?? 0;
        if (n < 2)
            error = "a path needs at least 2 way points, it has " + n;
        else if (events != 0 && events != n)
            error = "event count " + events + " is neither 0 nor the way point count " + n;
        else if (speeds < n)
            error = "anim speed count " + speeds + " is less than the way point count " + n;
        else
            error = null;
        return error is null;
    }

    private static Curve BuildCurve(Vector3[] points) =>
        new(false, (Curve.InterpolationMode)PathMgr.curveInterpolationMode, points, 5);

    private static CatmullRomCurve BuildCatmullRomCurve(Vector3[] points)
    {
        var c = new CatmullRomCurve(points, PathMgr.subdivisionsXSegment);
        c.FinalizePath(false);
        return c;
    }
}

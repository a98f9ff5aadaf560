using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class PathMgrTests : PathTestScope
{
    private static readonly Vector3[] Zigzag =
    [
        new(3, 4, 5), new(120, -60, 5), new(260, 90, 40), new(400, -20, 0), new(520, 30, 0),
    ];

    private static PathMgr Mgr => PathMgr.Instance;

    private static PathData Add(int id = 1, bool is3D = false) =>
        Mgr.AddPath(id, 10f, [.. Zigzag], null, Enumerable.Repeat(1f, Zigzag.Length).ToArray(), is3D);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Instance_is_one_table_with_the_documented_defaults()
    {
        Assert.Same(PathMgr.Instance, PathMgr.Instance);
        Assert.False(Mgr.IsInit);
        Assert.Equal(0, Mgr.Count);
        Assert.False(PathMgr.s_upSideDown);
        Assert.Equal(0, PathMgr.curveInterpolationMode);
        Assert.Equal(10, PathMgr.subdivisionsXSegment);
        Assert.Equal(Vector2.One, PathMgr.screenRatio);
        Assert.True(PathMgr.isStretchPath);
        Assert.Null(PathMgr.faceCamera);
        Assert.Null(Mgr.GetPathData(1));
    }

    [Fact]
    public void AddPath_stores_the_arrays_as_given_and_replaces_with_a_warning()
    {
        var points = new Vector3[] { new(1, 1, 0), new(2, 2, 0) };
        string?[] events = [null, "go"];
        float[] speeds = [1f, 2f];
        PathMgr.screenRatio = new Vector2(2f, 1f);

        var first = Mgr.AddPath(5, 3f, points, events, speeds, true);
        Assert.Same(points, first.wayPoints);
        Assert.Same(events, first.pathEvents);
        Assert.Same(speeds, first.animSpeeds);
        Assert.Equal((5, 3f, true, 1), (first.id, first.pathTime, first.is3D, first.layer));
        Assert.Equal(new Vector3(1, 1, 0), points[0]);
        Assert.Empty(Warnings);

        var second = Mgr.AddPath(5, 4f, points, null, null, false);
        Assert.Equal(["AddPath Alread exist id = 5"], Warnings);
        Assert.Same(second, Mgr.GetPathData(5));
        Assert.Empty(second.pathEvents);
        Assert.Empty(second.animSpeeds);
    }

    [Fact]
    public void Clear_empties_the_table_but_keeps_IsInit()
    {
        Mgr.InitData((_, _) => PathFileWriter.Write([Add(8)]));
        Assert.True(Mgr.IsInit);

        Mgr.Clear();

        Assert.Null(Mgr.GetPathData(8));
        Assert.True(Mgr.IsInit);
        Assert.Equal(0, Mgr.Count);
    }

    [Fact]
    public void Upside_down_paths_are_mirrored_through_the_origin()
    {
        var data = Add();
        Assert.Same(data.wayPoints, data.GetCurWayPoints());

        PathMgr.s_upSideDown = true;
        var flipped = data.GetCurWayPoints();

        Assert.Equal(new Vector3(-3, -4, 5), flipped[0]);
        Assert.Equal(Zigzag.Select(p => new Vector3(-p.X, -p.Y, p.Z)), flipped);
        Assert.Same(flipped, data.GetFlipWayPoints());

        // Built once: later changes to the way points are not reflected.
        data.wayPoints[0] = new Vector3(100, 100, 100);
        Assert.Equal(new Vector3(-3, -4, 5), data.GetFlipWayPoints()[0]);
    }

    [Fact]
    public void Mirrored_curves_pass_through_the_mirrored_points()
    {
        var data = Add();
        PathMgr.s_upSideDown = true;
        var flipped = data.GetFlipWayPoints();

        var curve = data.GetCurve();
        Assert.Same(flipped, curve.m_controlNodesPosition);
        Assert.Same(curve, data.flipCurve);
        Assert.Null(data.curve);
        for (int k = 0; k < flipped.Length; k++)
            Near(flipped[k], curve.GetPositionOnCurve(curve.curveLength.nodePosInCurve[k]), 0.01f, "node " + k);

        var catmull = data.GetCatmullRomCurve();
        Assert.Same(flipped, catmull.wps);
        Assert.Same(catmull, data.flipCatMullCurve);
        for (int k = 0; k < flipped.Length; k++)
            Near(flipped[k], catmull.GetPoint(k / (float)(flipped.Length - 1)), 1e-3f, "way point " + k);
    }

    [Fact]
    public void Each_form_of_a_curve_is_built_once_and_shared()
    {
        var data = Add();

        var curve = data.GetCurve();
        var catmull = data.GetCatmullRomCurve();
        PathMgr.s_upSideDown = true;
        var flipCurve = data.GetCurve();
        var flipCatmull = data.GetCatmullRomCurve();
        PathMgr.s_upSideDown = false;

        Assert.Same(curve, data.GetCurve());
        Assert.Same(catmull, data.GetCatmullRomCurve());
        Assert.Same(data.wayPoints, curve.m_controlNodesPosition);
        Assert.Same(data.wayPoints, catmull.wps);
        Assert.NotSame(curve, flipCurve);
        Assert.NotSame(catmull, flipCatmull);
        PathMgr.s_upSideDown = true;
        Assert.Same(flipCurve, data.GetCurve());
        Assert.Same(flipCatmull, data.GetCatmullRomCurve());
    }

    [Fact]
    public void Curves_take_the_settings_current_when_they_are_built()
    {
        var data = Add();
        var hermite = data.GetCurve();
        Assert.Equal(Curve.InterpolationMode.Hermite, hermite.interpolationMode);
        Assert.Equal(5, hermite.interpolateAccracy);
        Assert.False(hermite.autoClose);
        Near(Zigzag[0], hermite.GetPositionOnCurve(0f), 1e-4f, "Hermite start");
        Assert.Equal(Zigzag.Length * 10, data.GetCatmullRomCurve().timesTable.Length);

        PathMgr.curveInterpolationMode = (int)Curve.InterpolationMode.BSpline;
        PathMgr.subdivisionsXSegment = 4;
        Assert.Same(hermite, data.GetCurve());
        Assert.Equal(Zigzag.Length * 10, data.GetCatmullRomCurve().timesTable.Length);

        var other = Add(2);
        Assert.Equal(Curve.InterpolationMode.BSpline, other.GetCurve().interpolationMode);
        Assert.Equal(Zigzag.Length * 4, other.GetCatmullRomCurve().timesTable.Length);
    }

    [Fact]
    public void Catmull_rom_curve_of_a_path_is_an_open_finalised_curve()
    {
        var c = Add().GetCatmullRomCurve();
        Assert.Equal(Zigzag[1], c.controlPoints[0]);
        Assert.Equal(2 * Zigzag[^1] - Zigzag[^2], c.controlPoints[1]);
        Assert.Equal(Zigzag.Length, c.wpLengths.Length);
        Assert.True(c.length > 0f);
    }
}

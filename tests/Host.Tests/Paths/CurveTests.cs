using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class CurveTests : PathTestScope
{
    private static readonly Vector3[] Nodes =
    [
        new(-300, -20, 0), new(-120, 160, 10), new(40, -90, 0), new(260, 120, -15), new(420, 60, 0),
    ];

    private static Curve Make(Curve.InterpolationMode mode, bool closed = false, Vector3[]? nodes = null) =>
        new(closed, mode, nodes ?? Nodes, 5);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Hermite_curve_passes_through_every_node()
    {
        var c = Make(Curve.InterpolationMode.Hermite);
        var at = c.curveLength.nodePosInCurve;

        Assert.Equal(Nodes.Length, at.Length);
        Assert.Equal(0f, at[0]);
        Assert.Equal(1f, at[^1]);
        for (int k = 0; k < Nodes.Length; k++)
            Near(Nodes[k], c.GetPositionOnCurve(at[k]), 0.01f, "node " + k);
        Assert.Equal(Nodes[0], c.GetPositionOnCurve(0f));
        Assert.Equal(Nodes[^1], c.GetPositionOnCurve(1f));
    }

    [Fact]
    public void Open_bspline_starts_off_the_first_node()
    {
        var c = Make(Curve.InterpolationMode.BSpline);
        Near(0.83334f * Nodes[0] + 0.16667f * Nodes[1], c.GetPositionOnCurve(0f), 1e-3f, "start");
        Assert.True(Vector3.Distance(Nodes[0], c.GetPositionOnCurve(0f)) > 1f);
    }

    [Fact]
    public void Length_tables_are_normalised()
    {
        var c = Make(Curve.InterpolationMode.Hermite);
        var len = c.curveLength;

        Assert.Equal(4 * 5, len.subSegLength.Length);
        Assert.Equal(4 * 5 + 1, len.subSegPos.Length);
        Assert.Equal(0f, len.subSegPos[0]);
        Assert.Equal(1f, len.subSegLength.Sum(), 1e-5f);
        Assert.Equal(1f, len.subSegPos[^1], 1e-5f);
        for (int j = 0; j + 1 < len.subSegPos.Length; j++)
            Assert.True(len.subSegPos[j + 1] > len.subSegPos[j], "sub-segment " + j);

        // Lengths follow the B-spline in every mode: compare with a fine polyline over the B-spline's points.
        var b = Make(Curve.InterpolationMode.BSpline);
        float polyline = 0f;
        for (int s = 0; s < b.segmentCount; s++)
        {
            for (int k = 0; k < 200; k++)
                polyline += Vector3.Distance(b.getPositionIn(k / 200f, s), b.getPositionIn((k + 1) / 200f, s));
        }
        Assert.Equal(polyline, len.lengthOfCurve, polyline * 0.002f);
    }

    [Theory]
    [InlineData(0, 4, false, -1, 0)]
    [InlineData(3, 4, false, 2, 3)]
    [InlineData(1, 4, false, 1, 2)]
    [InlineData(0, 4, true, -1, 3)]
    [InlineData(3, 4, true, 2, 1)]
    [InlineData(-9, 4, true, 0, 3)]
    [InlineData(2, 0, false, 1, 0)]
    [InlineData(2, 0, true, 1, 0)]
    public void Node_index_clamps_on_open_and_wraps_on_closed_curves(int index, int length, bool closed, int offset, int expected)
    {
        Assert.Equal(expected, Curve.GetNodeIndex(index, length, closed, offset));
    }

    [Fact]
    public void Recalculate_param_at_the_ends_and_at_sub_segment_boundaries()
    {
        var c = Make(Curve.InterpolationMode.Hermite);

        c.RecalculateParam(0f, out int i, out float t);
        Assert.Equal((0, 0f), (i, t));
        c.RecalculateParam(-3f, out i, out t);
        Assert.Equal((0, 0f), (i, t));
        c.RecalculateParam(1f, out i, out t);
        Assert.Equal((c.segmentCount - 1, 1f), (i, t));
        c.RecalculateParam(7f, out i, out t);
        Assert.Equal((c.segmentCount - 1, 1f), (i, t));

        var pos = c.curveLength.subSegPos;
        for (int j = 1; j + 1 < pos.Length; j++)
        {
            c.RecalculateParam(pos[j], out i, out t);
            Assert.Equal(j / 5, i);
            Assert.Equal(j % 5 / 5f, t, 1e-6f);
        }
    }

    [Fact]
    public void Closed_curve_wraps_back_to_its_first_node()
    {
        var c = Make(Curve.InterpolationMode.Hermite, closed: true);

        Assert.Equal(Nodes.Length, c.segmentCount);
        Assert.Equal(Nodes.Length + 1, c.controlNodeCount);
        Assert.Equal(Nodes[0], c.GetPositionOnCurve(1f));
        Near(Nodes[^1], c.GetPositionOnCurve(c.curveLength.nodePosInCurve[^1]), 0.01f, "last node");
    }

    [Theory]
    [InlineData(Curve.InterpolationMode.Linear)]
    [InlineData(Curve.InterpolationMode.Bezier)]
    [InlineData(Curve.InterpolationMode.CustomMatrix)]
    public void Modes_without_an_evaluation_give_the_zero_vector(Curve.InterpolationMode mode)
    {
        var c = Make(mode);
        foreach (var f in new[] { 0f, 0.3f, 0.7f, 1f })
            Assert.Equal(Vector3.Zero, c.GetPositionOnCurve(f));
        Assert.True(c.curveLength.lengthOfCurve > 0f);
    }

    [Fact]
    public void Changing_mode_reloads_the_segment()
    {
        var c = Make(Curve.InterpolationMode.Hermite);
        _ = c.GetPositionOnCurve(0.4f);
        c.interpolationMode = Curve.InterpolationMode.BSpline;

        Assert.Equal(Make(Curve.InterpolationMode.BSpline).GetPositionOnCurve(0.4f), c.GetPositionOnCurve(0.4f));
    }

    [Fact]
    public void Too_few_points_are_refused_and_change_nothing()
    {
        var fresh = new Curve(false, Curve.InterpolationMode.Hermite, [new Vector3(3, 4, 5)], 5);
        Assert.Contains("Curves:SetPoints: points.Length < 2", Errors);
        Assert.Null(fresh.m_controlNodesPosition);
        Assert.Equal(0, fresh.segmentCount);
        Assert.Equal(Vector3.Zero, fresh.GetPositionOnCurve(0.5f));
        Assert.Equal(Vector3.Zero, fresh.GetTangentInternal(0.5f));
        Assert.Equal(Quaternion.Identity, fresh.getOrientatoinOnCurve(0.5f, false));
        fresh.PosAndRotOnCurve(0.5f, out var pos, out var rot, false);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (pos, rot));

        var c = Make(Curve.InterpolationMode.Hermite);
        var before = c.GetPositionOnCurve(0.5f);
        c.SetPoints([Vector3.One], false, null);
        c.SetPoints(null, true, null);
        Assert.Same(Nodes, c.m_controlNodesPosition);
        Assert.Equal(before, c.GetPositionOnCurve(0.5f));
    }

    [Fact]
    public void Points_are_copied_only_when_asked()
    {
        var c = new Curve(5);
        Assert.Equal(Curve.InterpolationMode.BSpline, c.interpolationMode);
        c.SetPoints(Nodes, true, null);
        Assert.NotSame(Nodes, c.m_controlNodesPosition);
        Assert.Equal(Nodes, c.m_controlNodesPosition);
        c.SetPoints(Nodes, false, null);
        Assert.Same(Nodes, c.m_controlNodesPosition);
    }

    [Fact]
    public void Given_length_tables_are_adopted_and_missing_ones_are_built_on_use()
    {
        var reference = Make(Curve.InterpolationMode.Hermite);
        var given = new CurveLength();
        var c = new Curve(5) { interpolationMode = Curve.InterpolationMode.Hermite };
        c.SetPoints(Nodes, false, given);
        Assert.Same(given, c.curveLength);
        Assert.Empty(given.subSegPos);

        var p = c.GetPositionOnCurve(0.6f);

        Assert.Contains("Curve.RecalculateParam  Should not call curveLength.CalculateLength(this)!", Errors);
        Assert.Equal(reference.GetPositionOnCurve(0.6f), p);
        ClearLog();
        _ = c.GetPositionOnCurve(0.3f);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(7f, 8f, 9f)]
    [InlineData(0f, 0f, 0f)]
    public void Coincident_nodes_give_finite_tables_and_the_common_point(float x, float y, float z)
    {
        var same = new Vector3(x, y, z);
        var c = new Curve(false, Curve.InterpolationMode.Hermite, [same, same, same], 5);

        Assert.True(c.curveLength.lengthOfCurve < 1e-3f);
        Assert.All(c.curveLength.subSegPos, v => Assert.True(float.IsFinite(v)));
        Assert.All(c.curveLength.nodePosInCurve, v => Assert.True(float.IsFinite(v)));
        foreach (var f in new[] { 0f, 0.25f, 0.5f, 1f })
            Near(same, c.GetPositionOnCurve(f), 1e-4f, "param " + f);
    }

    [Fact]
    public void Orientation_looks_along_the_tangent_with_world_up()
    {
        var line = new Vector3[] { new(0, 0, 0), new(100, 0, 0), new(200, 0, 0), new(300, 0, 0) };
        var c = new Curve(false, Curve.InterpolationMode.Hermite, line, 5);

        var rot = c.getOrientatoinOnCurve(0.5f, false);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rot), 1e-4f, "forward");
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot), 1e-4f, "up");

        var down = c.getOrientatoinOnCurve(0.5f, true);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, down), 1e-4f, "forward, negative normal");
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, down), 1e-4f, "up, negative normal");

        c.PosAndRotOnCurve(0.5f, out var pos, out var both, false);
        Assert.Equal(c.GetPositionOnCurve(0.5f), pos);
        Assert.Equal(rot, both);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(c.GetTangentInternal(0.5f)));
    }

    [Fact]
    public void Orientation_along_world_up_still_points_forward()
    {
        var rise = new Vector3[] { new(0, 0, 0), new(0, 100, 0), new(0, 200, 0) };
        var c = new Curve(false, Curve.InterpolationMode.Hermite, rise, 5);
        var rot = c.getOrientatoinOnCurve(0.5f, false);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, rot), 1e-4f, "forward");
    }
}

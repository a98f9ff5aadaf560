using System.Numerics;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class CatmullRomCurveTests : PathTestScope
{
    private static CatmullRomCurve Open(int subdivisions = 10, params Vector3[] points)
    {
        var c = new CatmullRomCurve(points, subdivisions);
        c.FinalizePath(false);
        return c;
    }

    private static readonly Vector3[] Bend =
    [
        new(-300, 0, 0), new(-100, 150, 0), new(100, -50, 20), new(250, 200, 0), new(400, 180, -30),
    ];

    [Fact]
    public void Two_point_open_path_starts_slowly()
    {
        var c = Open(10, Vector3.Zero, new Vector3(10, 0, 0));

        Assert.Equal(new Vector3(10, 0, 0), c.controlPoints[0]);
        Assert.Equal(new Vector3(20, 0, 0), c.controlPoints[1]);
        Assert.Equal(Vector3.Zero, c.GetPoint(0f));
        Assert.Equal(new Vector3(10, 0, 0), c.GetPoint(1f));
        Assert.Equal(new Vector3(1.09375f, 0, 0), c.GetPoint(0.25f));
        Assert.Equal(new Vector3(3.75f, 0, 0), c.GetPoint(0.5f));
    }

    [Fact]
    public void Closed_path_takes_its_control_points_from_the_other_end()
    {
        var c = new CatmullRomCurve(Bend, 10);
        c.FinalizePath(true);
        Assert.Equal(Bend[3], c.controlPoints[0]);
        Assert.Equal(Bend[1], c.controlPoints[1]);
    }

    [Fact]
    public void Curve_passes_through_every_way_point_at_equal_parameter_steps()
    {
        var c = Open(10, Bend);
        for (int i = 0; i < Bend.Length; i++)
        {
            var p = c.GetPoint(i / (float)(Bend.Length - 1));
            Assert.True(Vector3.Distance(Bend[i], p) < 1e-3f, $"way point {i}: {p}");
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Constant_path_perc_is_clamped_outside_the_path(float perc, float expected)
    {
        var c = Open(10, Bend);
        Assert.Equal(expected, c.ConvertToConstantPathPerc(perc));
    }

    [Fact]
    public void Constant_path_perc_moves_at_constant_speed_inside_the_path()
    {
        // On a straight two-point path the length fraction f lies at x = 10 f, whatever the slow start.
        var c = Open(10, Vector3.Zero, new Vector3(10, 0, 0));
        float previous = 0f;
        for (int k = 1; k < 20; k++)
        {
            float f = k / 20f;
            float perc = c.ConvertToConstantPathPerc(f);
            Assert.InRange(perc, 0f, 1f);
            Assert.True(perc > previous, $"not increasing at {f}");
            previous = perc;
            Assert.Equal(10f * f, c.GetPoint(perc).X, 0.15f);
        }
        Assert.InRange(c.ConvertToConstantPathPerc(0.99999994f), 0.999f, 1f);
    }

    [Fact]
    public void Tables_cover_the_path()
    {
        var c = Open(10, Bend);

        Assert.Equal(Bend.Length * 10, c.timesTable.Length);
        Assert.Equal(Bend.Length * 10, c.lengthsTable.Length);
        Assert.Equal(c.lengthsTable[^1], c.length);
        Assert.Equal(1f, c.timesTable[^1], 1e-6f);
        Assert.Equal(Bend.Length, c.wpLengths.Length);
        Assert.Equal(0f, c.wpLengths[0]);
        Assert.Equal(c.length, c.wpLengths.Sum(), c.length * 0.005f);

        // Each section's length is at least the chord between its way points.
        for (int i = 1; i < Bend.Length; i++)
            Assert.True(c.wpLengths[i] >= Vector3.Distance(Bend[i - 1], Bend[i]) * 0.999f, $"section {i}");
    }

    [Fact]
    public void Path_of_one_point_reports_and_stays_on_the_point()
    {
        var only = new Vector3(3, 4, 5);
        var c = Open(10, only);

        Assert.Contains(Errors, e => e.Contains("at least 2 way points"));
        Assert.Equal(only, c.GetPoint(0.5f));
        Assert.Equal(0f, c.length);
        Assert.InRange(c.ConvertToConstantPathPerc(0.5f), 0f, 1f);

        var empty = Open(10);
        Assert.Equal(Vector3.Zero, empty.GetPoint(0.5f));
        Assert.Empty(empty.wpLengths);
    }

    [Fact]
    public void Evaluation_without_control_points_reports_and_stays_on_the_path()
    {
        var c = new CatmullRomCurve([Vector3.Zero, new Vector3(10, 0, 0)], 10);

        var p = c.GetPoint(0.5f);

        Assert.Contains("controlPoints LEN <= 0", Errors);
        Assert.InRange(p.X, 0f, 10f);
        Assert.Equal(0f, p.Y);
    }
}

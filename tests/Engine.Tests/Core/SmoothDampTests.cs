using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Tests.Core;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(1000f, 115f, 0.3f)]
    [InlineData(-20f, 40f, 0.1f)]
    public void Settles_on_the_target_from_either_side_without_passing_it(float from, float to, float smoothTime)
    {
        var value = from;
        var velocity = 0f;
        var previousGap = MathF.Abs(to - from);
        for (var frame = 0; frame < 90; frame++)
        {
            value = MathUtil.SmoothDamp(value, to, ref velocity, smoothTime, 1f / 30);
            var gap = MathF.Abs(to - value);
            Assert.True(gap <= previousGap, $"frame {frame}: moved away from the target");
            Assert.True((to - value) * MathF.Sign(to - from) >= 0, $"frame {frame}: passed the target");
            previousGap = gap;
        }
        Assert.Equal(to, value, 0.01f);
    }

    [Fact]
    public void About_half_the_gap_remains_after_half_the_smooth_time_and_little_after_three_times_it()
    {
        float value = 0, velocity = 0;
        for (var i = 0; i < 15; i++)
            value = MathUtil.SmoothDamp(value, 100, ref velocity, 1f, 1f / 30);
        Assert.InRange(value, 20f, 40f); // 0.5 s of a 1 s smooth time
        for (var i = 0; i < 75; i++)
            value = MathUtil.SmoothDamp(value, 100, ref velocity, 1f, 1f / 30);
        Assert.InRange(value, 95f, 100f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_step_without_time_changes_neither_value_nor_velocity(float dt)
    {
        var velocity = 3f;
        Assert.Equal(50f, MathUtil.SmoothDamp(50, 50, ref velocity, 0.3f, dt));
        Assert.Equal(3f, velocity);
        Assert.Equal(10f, MathUtil.SmoothDamp(10, 50, ref velocity, 0.3f, dt));
        Assert.Equal(3f, velocity);
    }

    [Fact]
    public void Max_speed_bounds_the_step()
    {
        var velocity = 0f;
        var value = 0f;
        for (var i = 0; i < 30; i++)
            value = MathUtil.SmoothDamp(value, 1000, ref velocity, 0.1f, 1f / 30, maxSpeed: 60);
        Assert.InRange(value, 50f, 61f); // one second at no more than 60 per second
    }

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-6f, false)]
    public void Approximately_allows_rounding_only(float a, float b, bool same) =>
        Assert.Equal(same, MathUtil.Approximately(a, b));
}

using Brimlo.Engine;

namespace Brimlo.Engine.Tests;

public class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, 3f)]
    public void Steps_approach_the_target_without_passing_it_and_arrive_after_a_few_smoothing_times(float from, float to)
    {
        float v = 0, x = from;
        var before = MathF.Abs(to - x);
        for (var i = 0; i < 60; i++)
        {
            x = MathX.SmoothDamp(x, to, ref v, 0.05f, float.PositiveInfinity, 1f / 60);
            Assert.True(to > from ? x <= to : x >= to);
            Assert.True(MathF.Abs(to - x) <= before);
            before = MathF.Abs(to - x);
        }
        Assert.Equal(to, x, 3);
    }

    [Fact]
    public void A_speed_limit_bounds_each_step_and_no_time_changes_nothing()
    {
        float v = 0;
        var x = MathX.SmoothDamp(0, 100, ref v, 0.05f, 10f, 0.1f);
        Assert.InRange(x, 0f, 1.0001f);
        v = 0;
        Assert.Equal(5f, MathX.SmoothDamp(5, 9, ref v, 0.3f, float.PositiveInfinity, 0));
    }
}

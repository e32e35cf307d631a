/*
 * Checks that ConvertRange maps linearly without clamping: 5 lies 1.5 lengths into 2..4, so on
 * -1..1 it gives -1 + 1.5 x 2 = 2.
 */
using Brimlo.Game.Rider;

namespace Brimlo.Game.Tests.Rider;

public sealed class InputRangeTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 100f, 200f, 100f)]
    [InlineData(10f, 0f, 10f, 100f, 200f, 200f)]
    [InlineData(2.5f, 0f, 10f, 100f, 200f, 125f)]
    [InlineData(5f, 2f, 4f, -1f, 1f, 2f)]
    [InlineData(3f, 2f, 4f, 1f, -1f, 0f)]
    public void A_value_maps_from_its_range_onto_the_other(float value, float inMin, float inMax, float outMin, float outMax, float expected) =>
        Assert.Equal(expected, InputController.ConvertRange(value, inMin, inMax, outMin, outMax), 4);
}

/*
 * Checks two static number helpers of a map suite against fixed values.
 */
using PlayMode.Events;

namespace Lumbra.Playcheck.Harness;

/// <summary>The command test map suite's number helpers: one decimal with halves to even, and its band.</summary>
public sealed class CommandSuiteHelperTests
{
    /// <summary>
    /// The inputs 0.25, 0.75 and 8.25 are exact halves in binary and so test the tie rule: 0.25
    /// goes down to 0.2, 0.75 up to 0.8. 0.26 is ordinary rounding.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(-0.25f, -0.2f)]
    [InlineData(0.26f, 0.3f)]
    [InlineData(8.25f, 8.2f)]
    [InlineData(8.35f, 8.4f)]
    public void One_decimal_takes_the_even_neighbour_of_a_half(float value, float expected) =>
        Assert.Equal(expected, Map_084_daytimeシーンのテスト.GetFloatFirstRoundValue(value));

    /// <summary>
    /// For 1 the band starts at 0.99, which is inside, and ends below 1.01, which is outside.
    /// </summary>
    [Fact]
    public void The_band_holds_its_lower_edge_but_not_its_upper()
    {
        Assert.True(Map_084_daytimeシーンのテスト.InFloatValue(0.99f, 1f));
        Assert.True(Map_084_daytimeシーンのテスト.InFloatValue(1f, 1f));
        Assert.False(Map_084_daytimeシーンのテスト.InFloatValue(1.01f, 1f));
        Assert.False(Map_084_daytimeシーンのテスト.InFloatValue(0.98f, 1f));
    }
}

/*
 * Checks how a judge turns the share of an item in view into Out, Partial or Full. A judge
 * remembers its last level, and the level needs a higher share to rise than to stay, so results
 * depend on the order of updates.
 */
using Overprint.Platform.Desktop.Simulation;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

public sealed class SightJudgeTests
{
    // A sequence of shares in view and the level after each one.
    [Theory]
    [InlineData("0,0.3,0.7,0.5,0.45,0.35", "Out,Partial,Full,Full,Full,Partial")]
    [InlineData("0.7,0.2,0.12,0.3,0.08", "Full,Partial,Partial,Partial,Out")]
    [InlineData("0.2,0.24,0.59,0.6", "Out,Out,Partial,Full")]
    [InlineData("0.9,0.05", "Full,Out")]
    [InlineData("NaN,1", "Out,Full")]
    public void LevelsChangeOnlyPastTheirBand(string shares, string levels)
    {
        // One judge serves the whole row. From Out, 0.24 stays Out, but after Full a drop to 0.12
        // is still Partial.
        var judge = new SightJudge();
        var got = shares.Split(',').Select(s => judge.Update(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(levels.Split(',').Select(Enum.Parse<SightLevel>), got);
    }

    [Fact]
    public void ShareWobblingAcrossAThreshold_DoesNotFlicker()
    {
        var judge = new SightJudge();
        // Starts at Full; coming from Out, 0.58 would give less than Full.
        judge.Update(1);
        var levels = new[] { 0.58f, 0.62f, 0.57f, 0.61f, 0.45f }.Select(v => judge.Update(v)).Distinct();
        Assert.Equal([SightLevel.Full], levels);
    }

    [Fact]
    public void AnItemTooSmallToRecognise_IsOnlyPartlySeen_ButOneFoundStaysFullWhileItShrinks()
    {
        var judge = new SightJudge();
        // The second argument is the size measure: 0 blocks the rise to Full but does not end it
        // once reached.
        Assert.Equal(SightLevel.Partial, judge.Update(1, 0));
        Assert.Equal(SightLevel.Full, judge.Update(1, 1));
        Assert.Equal(SightLevel.Full, judge.Update(1, 0));
    }
}

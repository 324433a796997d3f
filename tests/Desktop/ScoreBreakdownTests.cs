using Swingcup.Desktop.Scores;
using Xunit;

namespace Swingcup.Tests.Desktop;

/// <summary>What the ribbon under the victory card says.</summary>
public sealed class ScoreBreakdownTests
{
    [Theory]
    [InlineData(11, 3, 33, "11 balls \u00d7 3 = 33")]
    [InlineData(1, 5, 5, "1 ball \u00d7 5 = 5")]
    [InlineData(8, 1, 8, "8 balls \u00d7 1 = 8")]
    public void TheSumReadsBallsTimesMultiplier(int balls, int multiplier, int score, string expected)
    {
        Assert.Equal(expected, new ScoreBreakdown(balls, multiplier, score).Sum);
    }

    public static TheoryData<BestScore?, string> Bests => new()
    {
        // How the win stands (null: a level from a file), and the line under the sum.
        { null, "" },
        { new BestScore(2, 30, null, true), "NEW BEST" },
        { new BestScore(2, 30, 12, true), "NEW BEST" },
        { new BestScore(2, 30, 40, false), "BEST 40" },
        { new BestScore(2, 30, 30, false), "BEST 30" },
        // A run that keeps nothing, on a level without a best yet.
        { new BestScore(2, 30, null, false), "" },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void TheLineUnderTheSumTellsTheBest(BestScore? best, string expected)
    {
        Assert.Equal(expected, ScoreBreakdown.BestLine(best));
    }
}

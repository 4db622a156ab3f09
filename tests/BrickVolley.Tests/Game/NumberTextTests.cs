using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

public class NumberTextTests
{
    [Fact]
    public void TheTableOfNumberTextsStaysWithinItsSize_HoweverManyScoresRollThrough()
    {
        // A long run of levels: every score rolls through numbers of its own.
        for (int n = 0; n < 3 * NumberText.MaxKept; n++)
            Assert.Equal((n * 7 - 5000).ToString(System.Globalization.CultureInfo.InvariantCulture), NumberText.Of(n * 7 - 5000));
        Assert.InRange(NumberText.Kept, 1, NumberText.MaxKept);

        // What is in use now is served from the table again.
        Assert.Same(NumberText.Of(123_456), NumberText.Of(123_456));
    }
}

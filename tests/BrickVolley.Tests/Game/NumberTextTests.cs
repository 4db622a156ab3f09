using System.Globalization;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

/// <summary>Numbers' texts come from the table made at the first call or the one filled on demand, the same either way.</summary>
public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(NumberText.Prepared - 1)]
    [InlineData(NumberText.Prepared)]
    [InlineData(123_456)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void ATextIsTheNumbersDecimalOne_AndTheSameObjectNextTime(int value)
    {
        var text = NumberText.Of(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
        Assert.Same(text, NumberText.Of(value));
    }

    [Fact]
    public void TheTableOfNumberTextsStaysWithinItsSize_HoweverManyScoresRollThrough()
    {
        // A long run of levels: every score rolls through numbers of its own.
        for (int n = 0; n < 3 * NumberText.MaxKept; n++)
            Assert.Equal((n * 7 - 5000).ToString(CultureInfo.InvariantCulture), NumberText.Of(n * 7 - 5000));
        Assert.InRange(NumberText.Kept, 1, NumberText.MaxKept);

        // What is in use now is served from the table again.
        Assert.Same(NumberText.Of(123_456), NumberText.Of(123_456));
    }
}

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
}

// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes each run as its text, an @ and its size, joined by bars, so that one string shows
    /// both the splits and the sizes.
    /// </summary>
    private static string Runs(string text, float size = 40)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, size, runs);
        return string.Join("|", runs.Select(r => $"{text.Substring(r.Start, r.Length)}@{r.Size}"));
    }

    [Theory]
    [InlineData("Plain", "Plain@40")]
    [InlineData("Level <size=60>25</size> / 1000", "Level @40|25@60| / 1000@40")]
    [InlineData("<size=20>a<size=80>b</size>c</size>d", "a@20|b@80|c@20|d@40")]
    [InlineData("<size=35.5>x</size>", "x@35.5")]
    [InlineData("<size=60>unclosed", "<size=60>unclosed@40")]
    [InlineData("stray</size> close", "stray</size> close@40")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>@40")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>@40")]
    [InlineData("<size=50>a<size=20>b</size>", "<size=50>a@40|b@20")]
    [InlineData("<size=60", "<size=60@40")]
    [InlineData("a < b <size=30>c</size>", "a < b @40|c@30")]
    [InlineData("<b>bold</b>", "<b>bold</b>@40")]
    public void SizeTagsBecomeRunsAndAnythingElseStaysText(string text, string expected)
    {
        // A tag counts only as a valid pair with a positive size. A closing tag pairs with the
        // nearest open one, so in "<size=50>a<size=20>b</size>" the outer tag stays text at size
        // 40. After a nested pair the size returns to the enclosing one.
        Assert.Equal(expected, Runs(text));
    }

    [Fact]
    public void StripTagsLeavesWhatShows()
    {
        Assert.Equal("Level 25 / 1000", RichText.StripTags("Level <size=60>25</size> / 1000"));
        Assert.Equal("<size=60>x", RichText.StripTags("<size=60>x"));
        Assert.Equal("", RichText.StripTags(null));
    }

    /// <summary>Every character half as wide as the size; lines as tall as the size, baseline at 80%.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint, bool bold) => 0.5f;
        public float LineHeight(bool bold) => 1f;
        public float Ascent(bool bold) => 0.8f;
    }

    private static TextLayout Lay(string text, TextAlign align, bool wrap, Rect rect, float size = 10)
    {
        var layout = new TextLayout();
        layout.Build(text, size, false, align, wrap, rect, new HalfWidth());
        return layout;
    }

    [Fact]
    public void LinesBreakAtNewLinesAndWrapAtSpacesWithinTheWidth()
    {
        var rect = new Rect(0, 0, 60, 100); // twelve characters of size 10
        var l = Lay("one two three four\nfive", TextAlign.UpperLeft, true, rect);
        Assert.Equal(3, l.LineCount); // "one two" / "three four" / "five"
        // Glyphs carry no line number, so lines are told apart by baseline. Grouping keeps the
        // order of first appearance, from the top line down.
        var lines = l.Glyphs.GroupBy(g => g.Baseline).Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray())).ToList();
        // "one two three" would need 13 characters where 12 fit. The space and the new line at the
        // breaks leave no glyph.
        Assert.Equal(new[] { "one two", "three four", "five" }, lines);
        // The widest line, "three four", has 10 characters of 5 units, and three lines are 30
        // tall.
        Assert.Equal(new Vector2(50, 30), l.Size);
        Assert.Equal(100 - 8, l.Glyphs[0].Baseline);

        var unwrapped = Lay("one two three four", TextAlign.UpperLeft, false, rect);
        Assert.Equal(1, unwrapped.LineCount);
        // 18 characters of 5 units, wider than the 60-unit rectangle.
        Assert.Equal(90, unwrapped.Size.X); // overflows the rectangle rather than hiding text
    }

    [Theory]
    [InlineData("aaaaa bbbbbb ccc", "aaaaa bbbbbb|ccc")]        // the line is full right before a space
    [InlineData("aaaaa bbbbb cc dd", "aaaaa bbbbb|cc dd")]
    [InlineData("a  b", "a  b")]
    public void WrappedLinesStartAtTheLeftEdge(string text, string expected)
    {
        // "aaaaa bbbbbb" fills the 60 units exactly, so the next space has no room. It must vanish
        // rather than open the next line, while both spaces inside "a  b" stay.
        var l = Lay(text, TextAlign.UpperLeft, true, new Rect(0, 0, 60, 100));
        var lines = l.Glyphs.GroupBy(g => g.Baseline).ToList();
        Assert.Equal(expected, string.Join("|", lines.Select(g => new string(g.Select(x => (char)x.Codepoint).ToArray()))));
        Assert.All(lines, line => Assert.Equal(0f, line.First().X));
    }

    [Fact]
    public void AWordLongerThanTheWidthIsBrokenBetweenCharacters()
    {
        var l = Lay("abcdefghij", TextAlign.UpperLeft, true, new Rect(0, 0, 20, 100));
        // Four characters fit in 20 units, giving "abcd", "efgh" and "ij".
        Assert.Equal(3, l.LineCount);
        Assert.Equal(new Vector2(20, 30), l.Size);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 92f)]
    [InlineData(TextAlign.MiddleCenter, 45f, 47f)]
    [InlineData(TextAlign.LowerRight, 90f, 2f)]
    public void TheBlockIsPlacedByItsAlignment(TextAlign align, float firstX, float baseline)
    {
        // Centred, the block starts at (100 - 10) / 2 = 45 and its top is at 55, so the baseline
        // is 55 - 8 = 47. At the lower right the top is at 10 and the baseline at 2.
        var l = Lay("ab", align, false, new Rect(0, 0, 100, 100)); // 10 wide, 10 tall
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
        Assert.Equal(baseline, l.Glyphs[0].Baseline, 3);
    }

    [Fact]
    public void ABiggerRunMakesItsLineTallerAndSharesTheBaseline()
    {
        var l = Lay("a<size=30>B</size>c\nd", TextAlign.UpperLeft, false, new Rect(0, 0, 200, 100));
        // The first line is as wide as its three characters and as tall as its biggest run.
        Assert.Equal(new Vector2(5 + 15 + 5, 30 + 10), l.Size);
        Assert.Equal(100 - 24, l.Glyphs[0].Baseline); // the ascent of the big run
        Assert.Equal(l.Glyphs[0].Baseline, l.Glyphs[1].Baseline);
        Assert.Equal(30, l.Glyphs[1].Size);
        // "c" starts after 5 units of "a" and 15 of "B".
        Assert.Equal(20, l.Glyphs[2].X, 3);
        // The new line adds no glyph, so index 3 is "d". Its line starts below the 30-unit one, at
        // 70, with the baseline at 62.
        Assert.Equal(100 - 30 - 8, l.Glyphs[3].Baseline);
    }
}

/*
 * Checks where TextLayout puts each run: line breaks, anchors, baselines and styles across a wrap.
 * Lay parses the text and lays it out with FixedWidthMeasurer, so no font is loaded and expected
 * positions can be worked out by hand. Results are compared as short strings of text and position.
 */
using Vornhaus.Engine.Desktop.Typography;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Desktop.Tests;

public class TextLayoutTests
{
    private static readonly TextStyle Style = new(Color.White, 20, false);
    private static readonly FixedWidthMeasurer Measurer = new();

    private static List<PlacedRun> Lay(string text, UiRect rect, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, bool rich = false) =>
        TextLayout.Layout(RichText.Parse(text, Style, rich), rect, anchor, wrap, Measurer, Style.Size);

    [Theory]
    // Each character is 10 px wide at size 20; lines are 25 px high.
    [InlineData("one two three", 100, new[] { "one two |0|0", "three|0|25" })]
    [InlineData("one two three", 1000, new[] { "one two three|0|0" })]
    [InlineData("first\nsecond", 1000, new[] { "first|0|0", "second|0|25" })]
    [InlineData("a\n\nb", 1000, new[] { "a|0|0", "b|0|50" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde|0|0", "fghij|0|25", "kl|0|50" })]
    [InlineData("aa    bb", 40, new[] { "aa    |0|0", "bb|0|25" })]
    [InlineData("windows\r\nline", 1000, new[] { "windows|0|0", "line|0|25" })]
    public void Lines_break_at_newlines_and_between_words_when_wrapping(string text, float width, string[] expected)
    {
        // "one two " takes 80 and "three" would reach 130, past 100, so it wraps. A word wider
        // than the rectangle is cut by characters, spaces at a line's end may hang over, and an
        // empty line yields no run but still takes 25.
        var runs = Lay(text, new UiRect(0, 0, width, 300));
        Assert.Equal(expected, runs.Select(r => $"{r.Text}|{r.X}|{r.Y}"));
    }

    [Fact]
    public void Without_wrapping_a_long_line_runs_past_the_rectangle()
    {
        // The line is 130 wide in a rectangle of 50 and must stay in one piece.
        var runs = Lay("one two three", new UiRect(0, 0, 50, 100), wrap: false);
        Assert.Equal(["one two three"], runs.Select(r => r.Text));
    }

    [Theory]
    // Rectangle 200 x 100 at (10, 20); the text "abcd" is 40 x 25.
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.UpperCenter, 90, 20)]
    [InlineData(TextAnchor.UpperRight, 170, 20)]
    [InlineData(TextAnchor.MiddleLeft, 10, 58)]
    [InlineData(TextAnchor.MiddleCenter, 90, 58)]
    [InlineData(TextAnchor.MiddleRight, 170, 58)]
    [InlineData(TextAnchor.LowerLeft, 10, 95)]
    [InlineData(TextAnchor.LowerCenter, 90, 95)]
    [InlineData(TextAnchor.LowerRight, 170, 95)]
    public void Anchors_place_the_block_in_the_rectangle_on_whole_pixels(TextAnchor anchor, float x, float y)
    {
        // Centred, x is 10 + (200 - 40) / 2 = 90. In the middle, y is 20 + (100 - 25) / 2 = 57.5,
        // which rounds to 58.
        var run = Assert.Single(Lay("abcd", new UiRect(10, 20, 200, 100), anchor));
        Assert.Equal((x, y), (run.X, run.Y));
    }

    [Fact]
    public void Trailing_spaces_do_not_push_centred_lines_off_centre()
    {
        var runs = Lay("ab cd", new UiRect(0, 0, 30, 100), TextAnchor.UpperCenter);
        // Only "ab" counts for centring: (30 - 20) / 2 = 5. With its space the line would be 30
        // wide and start at 0.
        Assert.Equal(["ab |5|0", "cd|5|25"], runs.Select(r => $"{r.Text}|{r.X}|{r.Y}"));
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline_and_the_line_takes_the_tallest()
    {
        var runs = Lay("<size=40>Big</size>small\nnext", new UiRect(0, 0, 1000, 300), rich: true);
        // "Big" is 3 x 20 = 60 wide with its baseline at 32. The small run's ascent is 16, so it
        // starts at 32 - 16 = 16, and the next line starts below the taller height of 50.
        Assert.Equal(["Big|0|0", "small|60|16", "next|0|50"], runs.Select(r => $"{r.Text}|{r.X}|{r.Y}"));
        Assert.Equal(runs[0].Y + Measurer.Ascent(40), runs[1].Y + Measurer.Ascent(20));
    }

    [Fact]
    public void Styles_stay_with_their_words_across_a_wrap()
    {
        var runs = Lay("aa <b>bbbb cc</b> dd", new UiRect(0, 0, 90, 300), rich: true);
        // "aa " takes 30 and the bold "bbbb " 60, which fills the 90, so "cc" moves down and stays
        // bold while " dd" after it is plain.
        Assert.Equal(
            ["aa |-|0", "bbbb |b|0", "cc|b|25", " dd|-|25"],
            runs.Select(r => $"{r.Text}|{(r.Style.Bold ? "b" : "-")}|{r.Y}"));
    }
}

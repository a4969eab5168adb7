/*
 * Checks how RichText.Parse cuts a label's markup into runs of one style each. Describe turns a
 * run into a short string, so a whole parse can be compared with the list in Cases. Alpha is not
 * in that string and has its own test.
 */
using Vornhaus.Engine.Desktop.Typography;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Desktop.Tests;

public class RichTextTests
{
    /// <summary>
    /// The half alpha stands for a faded label, which tag colours must not undo.
    /// </summary>
    private static readonly TextStyle Base = new(new Color(1, 1, 1, 0.5f), 20, false);

    /// <summary>Runs written compactly: text|#RRGGBB|size|b per run.</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain words", ["plain words|#FFFFFF|20|-"] },
        { "a <b>bold</b> word", ["a |#FFFFFF|20|-", "bold|#FFFFFF|20|b", " word|#FFFFFF|20|-"] },
        { "<color=#FF0000>red</color> then", ["red|#FF0000|20|-", " then|#FFFFFF|20|-"] },
        { "<color=#00FF0080>half</color>", ["half|#00FF00|20|-"] },
        { "<color=\"red\">quoted name</color>", ["quoted name|#FF0000|20|-"] },
        { "<size=30>big <size=10>tiny</size> big</size>", ["big |#FFFFFF|60|-", "tiny|#FFFFFF|20|-", " big|#FFFFFF|60|-"] },
        { "<b><color=#0000FF>both</color></b>", ["both|#0000FF|20|b"] },
        { "<B>upper</B>", ["upper|#FFFFFF|20|b"] },
        { "unclosed <b>to the end", ["unclosed |#FFFFFF|20|-", "to the end|#FFFFFF|20|b"] },
        { "x < y and <i>kept</i>", ["x < y and <i>kept</i>|#FFFFFF|20|-"] },
        { "stray </b> and </color>", ["stray </b> and </color>|#FFFFFF|20|-"] },
        { "<color=#GG0000>bad</color>", ["<color=#GG0000>bad</color>|#FFFFFF|20|-"] },
        { "<size=-3>neg</size>", ["<size=-3>neg</size>|#FFFFFF|20|-"] },
        { "<b></b>", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_split_text_into_styled_runs(string text, string[] expected)
    {
        // The scale applies to sizes written in tags only: 30 becomes 60 while the base stays 20.
        // Closing an inner tag returns to the enclosing style, and tags that are unknown,
        // malformed or unmatched remain as text.
        var runs = RichText.Parse(text, Base, rich: true, sizeScale: 2);
        Assert.Equal(expected, runs.Select(Describe));
    }

    [Fact]
    public void Tag_colours_keep_the_labels_fade_and_their_own_alpha()
    {
        var runs = RichText.Parse("<color=#00FF0080>half</color><color=#FF0000>full</color>", Base, rich: true);
        // The two alphas multiply: hex 80 is 128, so 0.5 * 128 / 255 is about 0.251. A colour
        // without alpha digits counts as opaque and keeps 0.5.
        Assert.Equal(0.5f * (128 / 255f), runs[0].Style.Color.A, 4);
        Assert.Equal(0.5f, runs[1].Style.Color.A, 4);
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_as_written()
    {
        // The label's own bold still applies when tags are not read.
        var runs = RichText.Parse("<b>x</b>", Base with { Bold = true }, rich: false);
        Assert.Equal(["<b>x</b>|#FFFFFF|20|b"], runs.Select(Describe));
    }

    private static string Describe(TextRun r)
    {
        var (cr, cg, cb, _) = r.Style.Color.ToBytes();
        return $"{r.Text}|#{cr:X2}{cg:X2}{cb:X2}|{r.Style.Size:0.##}|{(r.Style.Bold ? "b" : "-")}";
    }
}

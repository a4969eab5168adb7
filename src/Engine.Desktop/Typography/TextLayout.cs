/*
 * Layout turns styled runs into placed ones in two passes. BreakLines first pulls tokens
 * (newlines, stretches of spaces, words) from Tokens, measures each and appends it to the last
 * Line, starting another at a newline or when a word does not fit. Layout then adds up the line
 * heights, which it needs before it can place the block vertically, and walks the lines again to
 * give each piece its position. Line keeps trailing spaces out of its width, which both wrapping
 * and alignment rely on.
 */
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>
/// Lays styled runs into a rectangle: breaks lines at newlines and, when wrapping, between words (a word
/// wider than the rectangle is broken between letters); aligns each line and the block as the anchor
/// says; sits runs of different sizes on one baseline. Text may run past the rectangle's bottom.
/// </summary>
internal static class TextLayout
{
    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, UiRect rect, TextAnchor anchor, bool wrap, ITextMeasurer measurer, float emptyLineSize)
    {
        // With no wrapping the limit is infinite, so no width test can succeed and only newlines
        // break lines.
        var lines = BreakLines(runs, wrap ? rect.Width : float.PositiveInfinity, measurer);
        var heights = new float[lines.Count];
        var maxSizes = new float[lines.Count];
        var total = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var size = emptyLineSize;
            if (lines[l].Pieces.Count > 0)
            {
                // Reset to zero so that emptyLineSize counts only for lines without pieces and
                // cannot raise a line of smaller text.
                size = 0;
                foreach (var p in lines[l].Pieces)
                {
                    size = MathF.Max(size, p.Style.Size);
                }
            }

            maxSizes[l] = size;
            heights[l] = measurer.LineHeight(size);
            total += heights[l];
        }

        var (h, v) = Split(anchor);
        // A block taller than the rectangle overflows evenly when centred: height 40 and total 60
        // start it 10 above the top.
        var y = v switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - total) / 2),
            _ => rect.Bottom - total,
        };
        var placed = new List<PlacedRun>();
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = h switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) / 2),
                _ => rect.Right - line.Width,
            };
            // The largest size sets the baseline. With an ascent of 0.8 times the size, sizes 20
            // and 10 share a baseline 16 below the line top, so their tops lie at 0 and 8.
            var baseline = y + measurer.Ascent(maxSizes[l]);
            foreach (var p in line.Pieces)
            {
                var top = baseline - measurer.Ascent(p.Style.Size);
                // Only the placed copy is rounded; x itself stays fractional, so rounding errors
                // do not add up along the line.
                placed.Add(new PlacedRun(p.Text, p.Style, MathF.Round(x), MathF.Round(top), p.Width));
                x += p.Width;
            }

            y += heights[l];
        }

        return placed;
    }

    /// <summary>Lines of pieces; trailing spaces do not count towards a line's width.</summary>
    internal static List<Line> BreakLines(IReadOnlyList<TextRun> runs, float maxWidth, ITextMeasurer measurer)
    {
        // There is at least one line from the start, so the last-line lookup works and empty input
        // still yields one empty line.
        var lines = new List<Line> { new() };
        foreach (var token in Tokens(runs))
        {
            var line = lines[^1];
            if (token.Text == "\n")
            {
                // This line is not marked Wrapped, so spaces after a newline are kept as
                // indentation.
                lines.Add(new Line());
                continue;
            }

            var isSpace = token.Text[0] == ' ';
            var width = measurer.Measure(token.Text, token.Style.Size, token.Style.Bold);
            if (isSpace)
            {
                // Spaces at the start of a wrapped line are dropped.
                if (!line.Wrapped || line.Pieces.Count > 0)
                {
                    line.Append(token.Text, token.Style, width, isSpace: true);
                }

                continue;
            }

            // A word moves down only if the line already holds one, so wrapping leaves no blank
            // line behind. With a limit of 100, content 60, spaces 5 and a word of 40 need 105 and
            // wrap. The 0.01 absorbs float rounding.
            if (line.ContentWidth > 0 && line.WidthWith(width) > maxWidth + 0.01f)
            {
                line = new Line { Wrapped = true };
                lines.Add(line);
            }

            if (width > maxWidth + 0.01f)
            {
                // A word longer than the line: break it between letters.
                var start = 0;
                for (var k = 1; k <= token.Text.Length; k++)
                {
                    var part = token.Text[start..k];
                    var w = measurer.Measure(part, token.Style.Size, token.Style.Bold);
                    // Requiring more than one letter guarantees progress even when a single letter
                    // is too wide. With letters 10 wide and a limit of 25, "abcde" becomes "ab",
                    // "cd" and "e".
                    if (w > maxWidth + 0.01f && k - start > 1)
                    {
                        var fits = token.Text[start..(k - 1)];
                        line.Append(fits, token.Style, measurer.Measure(fits, token.Style.Size, token.Style.Bold), isSpace: false);
                        line = new Line { Wrapped = true };
                        lines.Add(line);
                        start = k - 1;
                    }
                }

                // At least the last letter is left here, and its line stays open for the tokens
                // that follow.
                var rest = token.Text[start..];
                line.Append(rest, token.Style, measurer.Measure(rest, token.Style.Size, token.Style.Bold), isSpace: false);
                continue;
            }

            line.Append(token.Text, token.Style, width, isSpace: false);
        }

        return lines;
    }

    /// <summary>
    /// Yields non-empty tokens, each in its run's style. Carriage returns are dropped, so "\r\n"
    /// gives one newline; only ' ' counts as a space, so a tab is part of a word.
    /// </summary>
    private static IEnumerable<TextRun> Tokens(IReadOnlyList<TextRun> runs)
    {
        foreach (var run in runs)
        {
            var s = run.Text;
            var i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\r')
                {
                    i++;
                    continue;
                }

                if (s[i] == '\n')
                {
                    yield return run with { Text = "\n" };
                    i++;
                    continue;
                }

                var j = i;
                var space = s[i] == ' ';
                while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] == ' ') == space)
                {
                    j++;
                }

                yield return run with { Text = s[i..j] };
                i = j;
            }
        }
    }

    /// <summary>
    /// Relies on anchor values running row by row from the top, three to a row: 5 gives column 2,
    /// row 1, which is right and middle.
    /// </summary>
    private static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    /// <summary>One line being built: pieces of one style each, merged while the style stays the same.</summary>
    internal sealed class Line
    {
        /// <summary>
        /// Width of spaces still waiting for a word; it joins ContentWidth only when one follows.
        /// </summary>
        private float trailingSpace;

        public List<PlacedPiece> Pieces { get; } = [];

        /// <summary>
        /// True for lines begun by wrapping, which makes BreakLines drop spaces at their start.
        /// </summary>
        public bool Wrapped { get; init; }

        /// <summary>Width without trailing spaces.</summary>
        public float Width => ContentWidth;

        public float ContentWidth { get; private set; }

        /// <summary>The width the line would have with a word of <paramref name="width"/> after its spaces.</summary>
        public float WidthWith(float width) => ContentWidth + trailingSpace + width;

        public void Append(string text, TextStyle style, float width, bool isSpace)
        {
            if (Pieces.Count > 0 && Pieces[^1].Style == style)
            {
                var last = Pieces[^1];
                // Widths are summed, not measured again; the piece is a value, so the changed copy
                // must be stored back.
                Pieces[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            }
            else
            {
                Pieces.Add(new PlacedPiece(text, style, width));
            }

            if (isSpace)
            {
                trailingSpace += width;
            }
            else
            {
                // A word of 40, a space of 5 and a word of 30 give 40, 40 and then 75.
                ContentWidth += trailingSpace + width;
                trailingSpace = 0;
            }
        }
    }

    /// <summary>
    /// Width includes the piece's own spaces, trailing ones too, so a line's pieces can add up to
    /// more than Line.Width.
    /// </summary>
    internal readonly record struct PlacedPiece(string Text, TextStyle Style, float Width);
}

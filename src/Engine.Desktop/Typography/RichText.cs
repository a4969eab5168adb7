/*
 * Parse walks the label once, gathering plain characters in a buffer and handing the text between
 * each '<' and the next '>' to TryApply. TryApply either records the tag in the colour stack, size
 * stack or bold count and returns true, or returns false with that state unchanged, and the
 * characters are then kept as text. After an accepted tag the buffer is flushed as a run and the
 * style rebuilt from the state. Colours, sizes and bold are tracked apart, so tags of different
 * kinds may overlap without nesting properly.
 */
using System.Globalization;
using System.Text;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>
/// Splits a label into styled runs. Understands &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; (or a few colour names)
/// and &lt;size=N&gt; with their closing tags, nested. Anything else that looks like a tag, and closing tags
/// with nothing open, stay in the text as written, so a typo shows rather than swallowing words.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Names match in any letter case. "green" is a half-strength green, while "lime" maps to
    /// Color.Green, so the tag name and the engine's name differ.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.FromHex("#FFFF00"),
        ["orange"] = Color.FromHex("#FFA500"),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["cyan"] = Color.FromHex("#00FFFF"),
        ["magenta"] = Color.FromHex("#FF00FF"),
    };

    /// <summary>
    /// The runs of <paramref name="text"/>. <paramref name="sizeScale"/> turns a &lt;size&gt; value (canvas
    /// units) into pixels. A tag colour keeps the base alpha, so a fading group fades coloured words too.
    /// </summary>
    public static List<TextRun> Parse(string text, TextStyle baseStyle, bool rich, float sizeScale = 1f)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!rich)
        {
            runs.Add(new TextRun(text, baseStyle));
            return runs;
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var current = new StringBuilder();
        var style = baseStyle;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A rejected tag costs only its '<': in "a < b <b>c" the first try sees " b <b"
                // and fails, the scan moves on one character, and the real tag is still found.
                if (close > i && TryApply(text.AsSpan(i + 1, close - i - 1), baseStyle, sizeScale, colors, sizes, ref bold))
                {
                    // The flush must come before the style changes, since the gathered text
                    // belongs to the old style. An empty buffer adds no run, so adjacent tags
                    // leave no empty ones.
                    Flush();
                    // The innermost open colour and size win, and closing one uncovers the one
                    // below it. Bold from the base style cannot be switched off by a tag.
                    style = new TextStyle(
                        colors.Count > 0 ? colors.Peek() : baseStyle.Color,
                        sizes.Count > 0 ? sizes.Peek() : baseStyle.Size,
                        baseStyle.Bold || bold > 0);
                    i = close + 1;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return runs;

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), style));
                current.Clear();
            }
        }
    }

    private static bool TryApply(ReadOnlySpan<char> tag, TextStyle baseStyle, float sizeScale, Stack<Color> colors, Stack<float> sizes, ref int bold)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            bold++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0)
            {
                return false;
            }

            bold--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return colors.TryPop(out _);
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            return sizes.TryPop(out _);
        }

        if (TryValue(tag, "color", out var colorText) && TryColor(colorText, out var c))
        {
            // The alpha multiplies with the base style's, not with an enclosing tag's: 0.5 in the
            // tag over a base of 0.5 gives 0.25.
            colors.Push(c with { A = c.A * baseStyle.Color.A });
            return true;
        }

        // Invariant culture keeps the point as decimal separator on every machine. Zero, negative,
        // NaN and infinite sizes are refused, so the tag shows as text.
        if (TryValue(tag, "size", out var sizeText)
            && float.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
            && size > 0 && float.IsFinite(size))
        {
            sizes.Push(size * sizeScale);
            return true;
        }

        return false;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out string value)
    {
        value = string.Empty;
        // The length test comes first so that indexing the '=' stays in range, and it also turns
        // away "size=" with nothing after it.
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=')
        {
            return false;
        }

        // Blanks go first, then double quotes, so color="red" reads as red; a value with nothing
        // left is refused.
        value = tag[(name.Length + 1)..].Trim().Trim('"').ToString();
        return value.Length > 0;
    }

    private static bool TryColor(string s, out Color color)
    {
        color = default;
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            // The parsed number is thrown away; parsing only vets the text before FromHex gets it.
            // Three-digit forms such as #F00 are refused.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            {
                color = Color.FromHex(hex);
                return true;
            }

            return false;
        }

        return Named.TryGetValue(s, out color);
    }
}

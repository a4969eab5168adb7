/*
 * Feeds small in-memory form bodies to the parser and to the checks built on it, without starting
 * a server or a database. Parse turns a body into a field set or a refusal; the typed checks then
 * wrap that field set in a FieldReader together with the shared limits. The last two theories call
 * ContentRules directly, once for text to be stored and once for links to creative files. Expected
 * refusals come from Refusals, so a rewording there needs no change here.
 */
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Tests;

/// <summary>The form parser and the typed field checks, case by case.</summary>
public sealed class FormTests
{
    private static readonly RequestLimits Limits = new();

    /// <summary>
    /// ASCII encoding turns a character outside its range into '?', so such text has to be
    /// percent-encoded before it gets here.
    /// </summary>
    private static FormReader.Result Parse(string body, RequestLimits? limits = null) => FormReader.Parse(Encoding.ASCII.GetBytes(body), limits ?? Limits);

    [Theory]
    [InlineData("a=1&b=2", "a", "1")]
    [InlineData("a=one+two", "a", "one two")]
    [InlineData("a=%41%2b%26%3D", "a", "A+&=")]
    [InlineData("%50roject%49d=7", "ProjectId", "7")]
    [InlineData("a=%C3%BC", "a", "ü")]
    [InlineData("&&a=1&", "a", "1")]
    [InlineData("a=", "a", "")]
    [InlineData("a", "a", "")]
    [InlineData("a=x=y", "a", "x=y")]
    public void Fields_are_decoded(string body, string name, string expected)
    {
        // Pairs are split before escapes are decoded: in "a=%41%2b%26%3D" the escaped '&' and '='
        // end up inside the value "A+&=" and cut nothing. A bare '+' becomes a space, while "%2b"
        // stays a plus.
        var result = Parse(body);
        Assert.Null(result.Refusal);
        Assert.Equal(FieldLookup.Found, result.Fields!.Find(name, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The last row breaks a name instead of a value: C3 opens a two-byte UTF-8 sequence and 28
    /// cannot continue it.
    /// </summary>
    [Theory]
    [InlineData("a=%")]
    [InlineData("a=%4")]
    [InlineData("a=%G1")]
    [InlineData("a=%FF%FE")]
    [InlineData("%C3%28=1")]
    public void Broken_escapes_and_invalid_utf8_are_refused(string body) =>
        Assert.Equal(Refusals.FormMalformed, Parse(body).Refusal);

    /// <summary>
    /// The names f0 to f64 are all different, so the count of 65 alone causes the refusal.
    /// </summary>
    [Fact]
    public void Too_many_fields_are_refused() =>
        Assert.Equal(Refusals.TooManyFields, Parse(string.Join('&', Enumerable.Range(0, 65).Select(i => $"f{i}=1"))).Refusal);

    [Fact]
    public void Names_are_exact_and_a_repeated_name_is_reported()
    {
        // Parsing accepts the repeated "x"; the repetition surfaces only when that name is looked
        // up. "Platform" and "platform" count as two names, so neither is a duplicate.
        var fields = Parse("Platform=Google&platform=Apple&x=1&x=2").Fields!;
        Assert.Equal(FieldLookup.Found, fields.Find("Platform", out var p));
        Assert.Equal("Google", p);
        Assert.Equal(FieldLookup.Duplicate, fields.Find("x", out _));
        Assert.Equal(FieldLookup.Missing, fields.Find("PLATFORM", out _));
    }

    /// <summary>
    /// A refused text leaves 0 in the out value, so callers must go by the returned bool:
    /// 2147483648 is one past the int range and gives false and 0.
    /// </summary>
    [Theory]
    [InlineData("7", true, 7)]
    [InlineData("-1", true, -1)]
    [InlineData("007", true, 7)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("7 ", false, 0)]
    [InlineData("+7", false, 0)]
    [InlineData("7e0", false, 0)]
    [InlineData("٧", false, 0)]
    [InlineData("", false, 0)]
    public void Project_ids_are_decimal_int32_text(string text, bool ok, int expected)
    {
        // Without escaping, the '+' of "+7" would be decoded to a space and the Arabic digit would
        // arrive as '?', so those rows would test other input.
        var reader = new FieldReader(Parse("ProjectId=" + Uri.EscapeDataString(text)).Fields!, Limits);
        Assert.Equal(ok, reader.Int32("ProjectId", out var value, out var refusal));
        Assert.Equal(expected, value);
        Assert.Equal(ok, refusal is null);
    }

    /// <summary>
    /// "3" is refused although Enum.TryParse would take a number for an enum member.
    /// </summary>
    [Theory]
    [InlineData("Google", true)]
    [InlineData("Apple", true)]
    [InlineData("Amazon", true)]
    [InlineData("UDP", true)]
    [InlineData("udp", false)]
    [InlineData("3", false)]
    [InlineData("Google ", false)]
    public void Platforms_are_their_exact_names(string text, bool ok)
    {
        var reader = new FieldReader(Parse("Platform=" + Uri.EscapeDataString(text)).Fields!, Limits);
        Assert.Equal(ok, reader.Platform(out _, out var refusal));
        Assert.Equal(ok ? null : Refusals.UnknownPlatformName, refusal);
    }

    [Theory]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(55, true)]
    [InlineData(56, false)]
    public void Signatures_have_35_to_55_characters(int length, bool ok)
    {
        var reader = new FieldReader(Parse("Signature=" + new string('a', length)).Fields!, Limits);
        Assert.Equal(ok, reader.Signature(out _, out _));
    }

    [Fact]
    public void A_value_over_the_field_limit_is_refused_by_name()
    {
        // The parser lets the long value through; the reader refuses it, which is where the
        // field's name is known.
        var reader = new FieldReader(Parse("Version=" + new string('1', 257)).Fields!, Limits);
        Assert.False(reader.Text("Version", out _, out var refusal));
        Assert.Equal(Refusals.FieldTooLong("Version"), refusal);
    }

    /// <summary>
    /// Problem returns null for acceptable text. The wording does not count, only the characters
    /// and whether there are any.
    /// </summary>
    [Theory]
    [InlineData("Sail calm seas!", true)]
    [InlineData("You never FAILED", true)]
    [InlineData("Sorry for the wait", true)]
    [InlineData("An invalid move", true)]
    [InlineData("Mismatched socks", true)]
    [InlineData("No Data here", true)]
    [InlineData("line\nbreak", false)]
    [InlineData("", false)]
    public void Stored_text_may_carry_any_words_but_no_control_character_or_nothing(string text, bool ok) =>
        Assert.Equal(ok, ContentRules.Problem(text, "Text") is null);

    /// <summary>
    /// The link is judged by where it ends up: "21/../21/icon.png" climbs and comes back, while in
    /// "21/../../backend.db" the first step up cancels "21" and the second leaves the root.
    /// </summary>
    [Theory]
    [InlineData("21/icon.png", true)]
    [InlineData("21/../21/icon.png", true)]
    [InlineData("../backend.db", false)]
    [InlineData("21/../../backend.db", false)]
    [InlineData("/etc/passwd", false)]
    public void A_file_link_must_stay_inside_the_creative_folder(string link, bool ok)
    {
        var root = Path.Combine(Path.GetTempPath(), "creatives-root");
        if (ok)
        {
            // The separator is part of the prefix, so a sibling such as "creatives-root-old" would
            // not pass for the root.
            Assert.StartsWith(root + Path.DirectorySeparatorChar, ContentRules.ResolveCreativePath(root, link));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => ContentRules.ResolveCreativePath(root, link));
        }
    }
}

/*
 * Pins down how a desktop command line turns into options or into an error text. Parsing yields a
 * pair: accepted input gives options, refused input gives null options and a message. The
 * environment is passed in as a lookup function, so these tests supply variables themselves and do
 * not depend on those of the machine. Accepted lines mostly go through the local Parse helper,
 * while refusals and environment cases call the parser directly.
 */
namespace Vornhaus.Desktop.Tests;

public class DesktopOptionsParserTests
{
    /// <summary>
    /// Parses as if no environment variable were set, and fails the test with the parser's own
    /// error text when there are no options. It therefore suits only command lines that should be
    /// accepted.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        var (options, error) = DesktopOptionsParser.Parse(args, _ => null);
        Assert.True(options is not null, error);
        return options!;
    }

    [Fact]
    public void No_flags_open_the_window_with_defaults()
    {
        var o = Parse();
        // The parsed list is put into the expected value, so the equality check covers the other
        // options without depending on how two lists compare. The list is then checked by itself.
        Assert.Equal(new DesktopOptions { Screenshots = o.Screenshots }, o);
        Assert.Empty(o.Screenshots);
    }

    [Fact]
    public void Every_flag_lands_in_the_options()
    {
        // Both spellings are mixed here, "--flag value" and "--flag=value". The seed shows that a
        // value may begin with a single dash.
        var o = Parse(
            "--headless", "--seconds", "2.5", "--data-dir", "/tmp/d", "--log-file=out/log.txt",
            "--screenshot", "1:a.png", "--screenshot=0.25:shots/b.png", "--autoplay",
            "--backend", "https://example.org/api", "--report-startup", "--report-fps", "--seed", "-42", "--testing");
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("out/log.txt", o.LogFile);
        // Entries keep the order of the command line and are not sorted by time: 1.0 stays ahead
        // of 0.25.
        Assert.Equal([(1.0, "a.png"), (0.25, "shots/b.png")], o.Screenshots.Select(s => (s.Seconds, s.Path)));
        Assert.True(o.Autoplay);
        Assert.Equal(new Uri("https://example.org/api"), o.BackendUrl);
        Assert.True(o.ReportStartup);
        Assert.True(o.ReportFps);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Testing);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void The_inspector_flags_land_in_the_options_and_faults_repeat_in_order()
    {
        // In "--ad-fault=all=slow:2" only the first equals sign separates flag from value, which
        // leaves "all=slow:2" whole.
        var o = Parse("--inspector", "--ad-fault", "banner=nofill", "--ad-fault=all=slow:2", "--ad-fault", "rewarded=showfail", "--inspector-export", "out/bundle.json");
        Assert.True(o.Inspector);
        Assert.Equal(["banner=nofill", "all=slow:2", "rewarded=showfail"], o.AdFaults.Select(f => f.ToString()));
        Assert.Equal("out/bundle.json", o.InspectorExport);
        Assert.False(Parse().Inspector);
        Assert.Empty(Parse().AdFaults);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string flag) => Assert.True(Parse(flag).ShowHelp);

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_environment_can_ask_for_the_startup_report(string? value, bool expected)
    {
        // The lookup answers for one name only, so reading any other variable would give null and
        // fail the "1" case. Just "1" turns the report on; "yes" does not.
        var (o, _) = DesktopOptionsParser.Parse([], name => name == DesktopOptionsParser.ReportStartupVariable ? value : null);
        Assert.Equal(expected, o!.ReportStartup);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void The_environment_can_ask_for_the_frame_rate_report(string? value, bool expected)
    {
        // ReportFps has its own variable: if the parser looked up the startup one instead, the "1"
        // case would fail.
        var (o, _) = DesktopOptionsParser.Parse([], name => name == DesktopOptionsParser.ReportFpsVariable ? value : null);
        Assert.Equal(expected, o!.ReportFps);
    }

    [Theory]
    [InlineData("2:C:/shots/a.png", 2, "C:/shots/a.png")]
    [InlineData("0:x.png", 0, "x.png")]
    [InlineData("1.5:dir with space/y.png", 1.5, "dir with space/y.png")]
    public void Screenshot_values_split_at_the_first_colon(string value, double seconds, string path)
    {
        // Later colons belong to the path. Splitting "2:C:/shots/a.png" at the last one would
        // leave "2:C" as the seconds.
        var s = DesktopOptionsParser.ParseScreenshot(value);
        Assert.Equal((seconds, path), (s!.Seconds, s.Path));
    }

    /// <summary>
    /// Each message is a fragment that the error must contain. "--seconds --headless" shows that a
    /// following flag is not swallowed as the value. NaN needs its own row because it parses as a
    /// double and every ordered comparison with it is false, so a check for "zero or less" alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "game.txt" }, "Unknown option 'game.txt'")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "--headless" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "soon" }, "positive number, not 'soon'")]
    [InlineData(new[] { "--seconds", "-1" }, "positive number")]
    [InlineData(new[] { "--seconds", "NaN" }, "positive number")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--log-file=" }, "--log-file needs a value")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "SECONDS:FILE")]
    [InlineData(new[] { "--screenshot", "x:shot.png" }, "SECONDS:FILE")]
    [InlineData(new[] { "--screenshot", "2:" }, "SECONDS:FILE")]
    [InlineData(new[] { "--backend", "ftp://host/" }, "http or https URL")]
    [InlineData(new[] { "--backend", "not a url" }, "http or https URL")]
    [InlineData(new[] { "--seed", "seven" }, "--seed needs a whole number, not 'seven'")]
    [InlineData(new[] { "--seed", "1.5" }, "whole number")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--ad-fault" }, "--ad-fault needs a value")]
    [InlineData(new[] { "--ad-fault", "video=nofill" }, "--ad-fault needs a format of banner, interstitial, rewarded or all, not 'video'")]
    [InlineData(new[] { "--ad-fault", "banner=slow" }, "--ad-fault needs a fault of nofill, timeout, slow:N")]
    [InlineData(new[] { "--ad-fault", "banner" }, "FORMAT=FAULT")]
    [InlineData(new[] { "--inspector-export" }, "--inspector-export needs a value")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string message)
    {
        var (options, error) = DesktopOptionsParser.Parse(args, _ => null);
        // A refusal must give no options at all, so a caller cannot start the game on a
        // half-parsed command line.
        Assert.Null(options);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}

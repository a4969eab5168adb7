/*
 * Exercises a simulated ad network that can be told to fail in chosen ways. Started builds the
 * network on a headless host with the given faults, records its activity as short lines of text,
 * and returns once it is running. The tests then load or show an interstitial, advance simulated
 * time and read those lines for the outcome and its moment. Two further tests need no running
 * network: they cover which fault applies to a format and how a written fault is parsed.
 */
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Platform.Tests.Ads;

/// <summary>The test network's faults on purpose: what each does to a load and a show, and how they are written.</summary>
public sealed class AdFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no clock or ad state carries over; the
    /// fixed seed keeps random choices repeatable.
    /// </summary>
    private readonly HeadlessHost host = new(randomSeed: 5);

    public void Dispose() => host.Dispose();

    private (TestAdMediation Sdk, List<string> Events) Started(params AdFault[] faults)
    {
        host.Log.WriteToConsole = false;
        var settings = TestAdSettings.Instant();
        // Equal bounds make an ordinary load take exactly one second, well short of the
        // five-second timeout, so the answer's time tells which path was taken.
        settings.InterstitialLoadSecondsMin = settings.InterstitialLoadSecondsMax = 1;
        settings.LoadTimeoutSeconds = 5;
        settings.Faults.AddRange(faults);
        var sdk = new TestAdMediation(host.Runtime, settings);
        var events = new List<string>();
        // Lines read as format, kind and time, such as "interstitial fill 1.5"; the load test
        // splits them on spaces and takes the third word as the time.
        sdk.Activity += a => events.Add($"{a.Format} {a.Kind} {a.Time:0.0}");
        sdk.InterstitialAdShowFailed += e => events.Add("show failed: " + e.Description);
        sdk.Init("abcdef123");
        host.RunSeconds(0.5f);
        Assert.True(sdk.IsStarted);
        // Drops whatever startup logged. The list is emptied and not replaced, because the
        // handlers keep adding to this same instance.
        events.Clear();
        return (sdk, events);
    }

    [Theory]
    [InlineData("interstitial=nofill", "interstitial nofill")]
    [InlineData("all=nofill", "interstitial nofill")]
    [InlineData("interstitial=timeout", "interstitial timeout")]
    [InlineData("interstitial=slow:3", "interstitial fill")]
    [InlineData("banner=nofill", "interstitial fill")]
    public void A_fault_decides_how_and_when_an_interstitial_load_answers(string written, string answer)
    {
        var (fault, error) = AdFault.Parse(written);
        Assert.Null(error);
        var (sdk, events) = Started(fault!);
        var asked = host.Runtime.Clock.RealTime;
        sdk.LoadInterstitial();
        // The request is logged as activity too, so the first line without that word is the
        // answer.
        Assert.True(host.RunUntil(() => events.Any(e => !e.Contains("request", StringComparison.Ordinal)), 30));
        var answered = events.First(e => !e.Contains("request", StringComparison.Ordinal));
        Assert.StartsWith(answer, answered, StringComparison.Ordinal);
        var after = double.Parse(answered.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) - asked;
        // A timeout answers at the configured 5 seconds and the slow row at the 3 it asks for. The
        // rest take the ordinary 1 second, including no-fill and a banner fault, which leaves
        // interstitials alone.
        var expected = fault!.Kind switch { AdFaultKind.Timeout => 5, AdFaultKind.Slow => 3, _ => 1 };
        // The logged time is rounded to a tenth and the clock moves in frames, hence the
        // tolerance.
        Assert.InRange(after, expected - 0.1, expected + 0.1);
    }

    [Fact]
    public void A_show_fault_fills_the_load_but_the_show_fails_and_leaves_nothing_on_screen()
    {
        var (sdk, events) = Started(new AdFault(AdFaultFormat.Interstitial, AdFaultKind.ShowFail));
        var ready = false;
        sdk.InterstitialAdReady += () => ready = true;
        sdk.LoadInterstitial();
        Assert.True(host.RunUntil(() => ready, 5));
        sdk.ShowInterstitial();
        Assert.True(host.RunUntil(() => events.Any(e => e.StartsWith("show failed", StringComparison.Ordinal)), 2));
        Assert.False(sdk.IsShowingFullScreenAd);
        Assert.Contains(events, e => e.StartsWith("interstitial showfail", StringComparison.Ordinal));
    }

    [Fact]
    public void A_format_s_own_fault_wins_over_the_fault_of_all_and_none_removes_it()
    {
        var settings = new TestAdSettings();
        settings.Faults.Add(new AdFault(AdFaultFormat.Rewarded, AdFaultKind.Timeout));
        settings.Faults.Add(new AdFault(AdFaultFormat.All, AdFaultKind.NoFill));
        Assert.Equal(AdFaultKind.Timeout, settings.FaultFor(AdFaultFormat.Rewarded)!.Kind);
        Assert.Equal(AdFaultKind.NoFill, settings.FaultFor(AdFaultFormat.Banner)!.Kind);
        // Removing the format's own entry does not leave it fault-free: the lookup falls back to
        // the entry for all formats, so the answer turns from timeout to no-fill.
        settings.SetFault(AdFaultFormat.Rewarded, AdFaultKind.None);
        Assert.Equal(AdFaultKind.NoFill, settings.FaultFor(AdFaultFormat.Rewarded)!.Kind);
    }

    [Theory]
    [InlineData("banner=nofill", "banner=nofill")]
    [InlineData("ALL=Slow:2.5", "all=slow:2.5")]
    [InlineData("rewarded=showfail", "rewarded=showfail")]
    [InlineData("interstitial=timeout", "interstitial=timeout")]
    [InlineData("video=nofill", null)]
    [InlineData("banner=slow:0", null)]
    [InlineData("banner=slow:x", null)]
    [InlineData("banner=", null)]
    [InlineData("nofill", null)]
    [InlineData("banner=crash", null)]
    public void A_fault_is_written_format_equals_fault_and_anything_else_is_one_clear_sentence(string written, string? read)
    {
        var (fault, error) = AdFault.Parse(written);
        // Parsing ignores case and printing gives lower case, so "ALL=Slow:2.5" comes back as
        // "all=slow:2.5". A slow fault needs a number above zero: both "slow:0" and "slow:x" are
        // refused.
        Assert.Equal(read, fault?.ToString());
        // Exactly one of the two is set: a fault with no error, or an error with no fault.
        Assert.Equal(read is null, error is not null);
    }
}

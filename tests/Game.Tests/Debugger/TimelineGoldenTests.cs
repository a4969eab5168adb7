/*
 * Plays a scripted ad session on a headless host for each list of faults and compares the
 * debugger's timeline, as JSON text, with a recorded one. Play sets up the faults, the host and
 * the recorder and makes the ad calls; Press clicks the ads' buttons by object name, and Folder
 * finds the recordings. A scenario is played twice before its file is touched, so a run that does
 * not repeat itself fails before it can be recorded.
 */
using System.Runtime.CompilerServices;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Ads;
using Vornhaus.Tidewell.Debugger;

namespace Vornhaus.Game.Tests.Debugger;

/// <summary>
/// The inspector's timeline for seeded fault scenarios, against files kept beside this test: a scenario is
/// data (seed, faults, the calls the game makes on the game clock) and replays to the same rows. Set
/// INSPECTOR_GOLDEN_UPDATE=1 to write the files anew after a deliberate change.
/// </summary>
public sealed class TimelineGoldenTests
{
    /// <summary>
    /// The first value is also the file name of the recording, so a renamed scenario looks for a
    /// new file.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "healthy", [] },
        { "all-nofill", ["all=nofill"] },
        { "interstitial-timeout", ["interstitial=timeout"] },
        { "rewarded-slow-3", ["rewarded=slow:3"] },
        { "all-showfail", ["all=showfail"] },
        { "banner-nofill-interstitial-slow-2", ["banner=nofill", "interstitial=slow:2"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_seeded_fault_scenario_replays_to_its_recorded_timeline(string name, string[] faults)
    {
        var first = Play(faults);
        Assert.Equal(first, Play(faults));
        // Each fault must show in the timeline. A slow fault falls to the last arm and must still
        // end in a fill; the quotes keep "fill" from matching inside "nofill".
        Assert.All(faults, f => Assert.Contains(AdFault.Parse(f).Fault!.Kind switch
        {
            AdFaultKind.NoFill => "\"nofill\"",
            AdFaultKind.Timeout => "\"timeout\"",
            AdFaultKind.ShowFail => "\"showfail\"",
            _ => "\"fill\"",
        }, first, StringComparison.Ordinal));

        var golden = Path.Combine(Folder(), "Golden", name + ".json");
        if (Environment.GetEnvironmentVariable("INSPECTOR_GOLDEN_UPDATE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(golden)!);
            File.WriteAllText(golden, first + "\n");
        }

        Assert.True(File.Exists(golden), "no recorded timeline at " + golden + " (run once with INSPECTOR_GOLDEN_UPDATE=1)");
        Assert.Equal(File.ReadAllText(golden).TrimEnd(), first);
    }

    // The calls of a short session: start, a banner, an interstitial shown and closed, a rewarded video watched.
    private static string Play(string[] faults)
    {
        var settings = new TestAdSettings { LoadTimeoutSeconds = 6, InterstitialCloseDelaySeconds = 1, RewardedVideoSeconds = 2 };
        settings.Faults.AddRange(faults.Select(f => AdFault.Parse(f).Fault!));
        var services = new RuntimeServices().Choose<IAdMediationSdk>(rt => new TestAdMediation(rt, settings));
        using var host = new HeadlessHost(randomSeed: 42, services: services);
        host.Log.WriteToConsole = false;
        var recorder = DebuggerRecorder.For(host.Runtime);
        var sdk = (TestAdMediation)AdMediation.For(host.Runtime)!;
        var interstitial = false;
        sdk.InterstitialAdReady += () => interstitial = true;
        // A failed load asks for the next one, so a faulty scenario goes on loading while the
        // clock runs.
        sdk.InterstitialAdLoadFailed += _ => sdk.LoadInterstitial();
        sdk.Init("abcdef123");
        host.RunUntil(() => sdk.IsStarted, 5);
        sdk.LoadBanner(BannerSize.BANNER, BannerPosition.BOTTOM);
        sdk.LoadInterstitial();
        host.RunSeconds(12);
        sdk.DisplayBanner();
        // Only a ready event sets the flag, so a scenario without a fill skips the show and both
        // clicks.
        if (interstitial)
        {
            sdk.ShowInterstitial();
            host.RunSeconds(0.5f);
            Press(host, "Card");
            // The close button has a delay of 1 s: 0.5 s before the card click and 1 s after it
            // are enough to pass it.
            host.RunSeconds(1);
            Press(host, TestAdMediation.CloseButtonName);
        }

        host.RunSeconds(2);
        if (sdk.IsRewardedVideoAvailable())
        {
            sdk.ShowRewardedVideo();
            host.RunSeconds(2.5f);
            Press(host, TestAdMediation.CloseButtonName);
        }

        host.RunSeconds(1);
        return DebuggerReport.Timeline(recorder).ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    private static void Press(HeadlessHost host, string button)
    {
        // A missing button is passed over and the frame still runs, so a show that failed goes
        // through the same steps.
        host.Runtime.FindObjectsOfType<Engine.UI.Button>().FirstOrDefault(b => b.SceneObject.Name == button)?.Click();
        host.Step();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so recordings are read and written in
    /// the source tree, not in the build output.
    /// </summary>
    private static string Folder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}

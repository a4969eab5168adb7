/*
 * Runs the autoplay pilot on a mediation session whose test network has one fault built in, and
 * checks that levels keep being finished. The set-up callback registers the faulty settings, the
 * activity listener and the pilot; the test then waits for the SDK, for the fault to show up and
 * for further results.
 */
using Vornhaus.Autoplay;
using Vornhaus.Backend;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Game.Tests.Debugger;

/// <summary>Autoplay against a network that misbehaves on purpose: with every fault an ad never leaves the game stuck.</summary>
public class AdFaultScenarioTests
{
    /// <summary>
    /// The second value is the activity kind to wait for; a slow load still ends in a fill, so its
    /// row expects "fill".
    /// </summary>
    [Theory]
    [InlineData("all=nofill", "nofill")]
    [InlineData("all=timeout", "timeout")]
    [InlineData("all=slow:4", "fill")]
    [InlineData("all=showfail", "showfail")]
    [InlineData("interstitial=showfail", "showfail")]
    [InlineData("rewarded=nofill", "nofill")]
    public async Task With_a_network_fault_autoplay_keeps_winning_levels_and_the_game_is_never_held(string written, string played)
    {
        var fault = AdFault.Parse(written).Fault!;
        AutoplayPilot? pilot = null;
        var activity = new List<AdActivity>();
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, g =>
        {
            g.Host.Runtime.Resources.Register(Content.MediationContent.TestAdSettingsPath, () =>
            {
                var settings = TestAdSettings.Instant();
                settings.LoadTimeoutSeconds = 3;
                settings.Faults.Add(fault);
                return settings;
            });
            // Subscribes as soon as the SDK is made, so early loads are recorded too.
            AdMediation.WhenMade(g.Host.Runtime, sdk => sdk.Activity += activity.Add);
            pilot = AutoplayPilot.Attach(g.Host.Runtime);
        });

        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60), string.Join(" | ", s.Lines("Autoplay")));
        Assert.True(s.RunUntil(() => activity.Any(a => a.Kind == played), 300), "the fault never played: " + string.Join(" | ", activity.Take(20)));
        // Counted only after the fault has played: with 3 results here, autoplay must reach 5,
        // which shows progress after the fault.
        var results = pilot!.Results.Count;
        Assert.True(s.RunUntil(() => pilot.Results.Count >= results + 2, 200), "autoplay did not go on: " + string.Join(" | ", s.Lines("Autoplay")));
        Assert.Equal(0, pilot.Stuck);
        // A full-screen ad may be up at this moment (one follows a win); it must let go of the game by itself.
        Assert.True(s.RunUntil(() => !s.Tidewell.IsFullScreenAdHolding, 60), "a full-screen ad kept holding the game");
        Assert.DoesNotContain(s.Lines(), l => l.Contains("held the game too long", StringComparison.Ordinal));
    }
}

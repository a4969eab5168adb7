using Vornhaus.Autoplay;
using Vornhaus.Backend;

namespace Vornhaus.Game.Tests;

/// <summary>Autoplay against the embedded backend in the EEA: it answers the consent dialog and closes the interstitials it meets.</summary>
public class AutoplayAdsTests
{
    [Fact]
    public async Task Autoplay_answers_the_consent_dialog_and_closes_an_interstitial_by_its_button()
    {
        AutoplayPilot? pilot = null;
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea, g => pilot = AutoplayPilot.Attach(g.Host.Runtime));
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 60), string.Join(" | ", s.Lines("Autoplay")));
        Assert.Contains(s.Lines("Autoplay: consent "), l => l is "Autoplay: consent accepted" or "Autoplay: consent closed");
        Assert.Equal(1f, s.TimeScale);

        Assert.True(s.RunUntil(() => s.Tidewell.ImpressionCount > 0, 240), string.Join(" | ", s.Lines("Coinwell: Show")));
        Assert.True(s.RunUntil(() => !s.Tidewell.IsFullScreenAdHolding, 5));
        var wins = pilot!.Results.Count;
        Assert.True(s.RunUntil(() => pilot.Results.Count > wins, 60), "autoplay did not go on after the ad");
        Assert.DoesNotContain(s.Lines(), l => l.Contains("held the game too long", StringComparison.Ordinal) || l.Contains("without its close event", StringComparison.Ordinal));

        // Keys and secrets reach the log masked at most.
        Assert.DoesNotContain(s.Lines(), l => l.Contains("demog7", StringComparison.Ordinal));
    }
}

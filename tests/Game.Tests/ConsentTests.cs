/*
 * Runs whole game sessions through the consent step that comes before the mediation start, and
 * checks what each answer leaves behind. Each test starts a MediationSession with a region answer,
 * runs frames until the dialog shows or the SDK is up, and clicks dialog buttons by name where a
 * dialog is expected. The outcome is read from the stored preference, the time scale, the consent
 * handed to the ads SDK and the log lines. The preference holds 1 for consent and 2 for a closed
 * dialog, and a stored 1 keeps the dialog away at the next start.
 */
using Vornhaus.Backend;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

/// <summary>The privacy consent on the way to the SDK start: region answers, the dialog, its buttons, reopening.</summary>
public class ConsentTests
{
    /// <summary>
    /// Logged when the mediation starts. The tests look for its presence, for its absence while the
    /// dialog waits, and for its count, which must not grow when the dialog is reopened.
    /// </summary>
    private const string Started = "Coinwell: Initializing Mediation!";

    [Theory]
    [InlineData(null, "Region Status : Validate EEA region status via Google service error: ")]
    [InlineData(RegionOptions.Unreachable, "Region Status : Validate EEA region status via Google service error: HTTP/1.1 503")]
    [InlineData(RegionOptions.Outside, "Region Status : NotInEEA")]
    public async Task Outside_the_EEA_or_without_an_answer_consent_counts_as_given_and_the_mediation_starts_without_a_dialog(string? region, string line)
    {
        await using var s = await MediationSession.StartAsync(region);
        // The wait ends on either outcome, so a dialog that shows by mistake stops the loop early
        // and is caught by the checks below instead of running into the 30 second limit.
        Assert.True(s.RunUntil(() => s.Lines(Started).Count > 0 || s.Tidewell?.Privacy?.IsConsentShowing == true, 30), string.Join(" | ", s.Lines("Coinwell")));
        // Without a backend the project record never comes: the first ad request starts the layer instead.
        Assert.Contains(s.Lines("Coinwell: "), l => l.StartsWith("Coinwell: " + line, StringComparison.Ordinal));
        // Consent that is assumed without asking is stored as 1, the same value a click on Accept
        // leaves.
        Assert.Equal(1, s.Game.Host.Runtime.Preferences.GetInt(TW_PrivacyConsent.ConsentKey));
        Assert.False(s.Tidewell.Privacy!.IsConsentShowing);
        Assert.Equal(1f, s.TimeScale);
        Assert.True(s.Tidewell.ConsentGiven);
    }

    [Theory]
    [InlineData(RegionOptions.Eea, "Accept", 1, true)]
    [InlineData(RegionOptions.Eea, "Close", 2, false)]
    // No fixed answer, as the game's own backend runs by default: a client on loopback cannot be placed,
    // so it is "in the EEA or unknown" and a fresh data folder asks.
    [InlineData("", "Accept", 1, true)]
    [InlineData("", "Close", 2, false)]
    public async Task In_the_EEA_or_unplaced_the_dialog_waits_at_a_crawl_and_its_answer_starts_the_SDK_with_that_consent(string region, string button, int stored, bool consent)
    {
        await using var s = await MediationSession.StartAsync(region);
        Assert.True(s.RunUntil(() => s.Tidewell?.Privacy?.IsConsentShowing == true, 30), string.Join(" | ", s.Lines("Coinwell")));
        Assert.Contains("Coinwell: Region Status : InEEA", s.Lines());
        // Time passes with no answer given, to show that the dialog keeps the scale at 0.001 and
        // that the mediation does not start by itself.
        s.Game.Host.RunSeconds(2);
        Assert.Equal(0.001f, s.TimeScale);
        Assert.Empty(s.Lines(Started));

        s.ConsentButton(button).Click();
        Assert.True(s.RunUntil(() => s.Tidewell.IsInitialized, 20), string.Join(" | ", s.Lines("Coinwell")));
        // Close is an answer too: it stores 2 and still starts the SDK, but without consent.
        Assert.Equal(stored, s.Game.Host.Runtime.Preferences.GetInt(TW_PrivacyConsent.ConsentKey));
        Assert.Equal(consent, s.Tidewell.ConsentGiven);
        Assert.Equal(consent, s.Ads.Consent);
        // The flag is the reverse of the consent and is kept as text: Accept gives "false", Close
        // gives "true".
        Assert.Equal(consent ? "false" : "true", s.Ads.MetaData["do_not_sell"]);
        Assert.False(s.Tidewell.Privacy!.IsConsentShowing);
        Assert.Equal(1f, s.TimeScale);

        // The same answer reaches analytics: an install id, kept in the data folder, only with consent.
        var analytics = (Platform.Analytics.DesktopAnalytics)Platform.Analytics.AnalyticsSdk.For(s.Game.Host.Runtime)!;
        Assert.Equal(consent, analytics.InstallId is not null);
        Assert.Equal(consent, File.Exists(analytics.InstallPath));
    }

    [Theory]
    [InlineData(Shared.Orientation.Landscape, "Consent-Dialogue (Landscape)")]
    [InlineData(Shared.Orientation.Portrait, "Consent-Dialogue (Portrait)")]
    public async Task Each_orientation_has_its_own_dialog_with_working_buttons(Shared.Orientation orientation, string template)
    {
        // The orientation goes in through the start callback, since the dialog's template is
        // chosen by it and the dialog may come up as soon as frames run.
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea, _ => Orxframe.Settings.OrxSettings.Instance.ProjectOrientation = orientation);
        Assert.True(s.RunUntil(() => s.Tidewell?.Privacy?.IsConsentShowing == true, 30));
        Assert.Equal(template, s.Tidewell.Privacy!.ConsentDialogue!.Name);
        s.ConsentButton("Accept").Click();
        Assert.True(s.RunUntil(() => s.Tidewell.IsInitialized, 20));
        Assert.True(s.Tidewell.ConsentGiven);
    }

    [Fact]
    public async Task An_earlier_answer_means_no_dialog_even_in_the_EEA()
    {
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea, preference: 1);
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true, 30), string.Join(" | ", s.Lines("Coinwell")));
        Assert.False(s.Tidewell.Privacy!.IsConsentShowing);
        Assert.True(s.Ads.Consent);
    }

    [Fact]
    public async Task Reopened_from_the_menu_after_the_start_the_dialog_refreshes_the_consent_but_never_restarts_the_SDK()
    {
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea);
        Assert.True(s.RunUntil(() => s.Tidewell?.Privacy?.IsConsentShowing == true, 30));
        s.ConsentButton("Close").Click();
        Assert.True(s.RunUntil(() => s.Tidewell.IsInitialized, 20));
        var starts = s.Lines(Started).Count;

        s.Tidewell.ShowConsentDialogue();
        // No frame runs in between: the dialog and its time scale are in force as soon as
        // ShowConsentDialogue returns.
        Assert.True(s.Tidewell.Privacy!.IsConsentShowing);
        Assert.Equal(0.001f, s.TimeScale);

        // A scene load under the dialog resets the time scale; the dialog's crawl comes back.
        s.Game.Host.Runtime.Clock.TimeScale = 1;
        // Two frames are enough to bring 0.001 back, so the dialog has to set the scale repeatedly
        // while it is open and not just when it opens.
        s.Game.Host.Step(2);
        Assert.Equal(0.001f, s.TimeScale);

        s.ConsentButton("Accept").Click();
        s.Game.Host.Step(5);
        Assert.Equal(starts, s.Lines(Started).Count);
        Assert.True(s.Tidewell.ConsentGiven);
        // The ads SDK keeps what it was started with. Close gave it false and "true", and the
        // later Accept changes ConsentGiven but neither of these.
        Assert.False(s.Ads.Consent);
        Assert.Equal("true", s.Ads.MetaData["do_not_sell"]);
        Assert.Equal(1f, s.TimeScale);
    }

    [Theory]
    [InlineData(Shared.Brands.Quarryhill, true)]
    [InlineData(Shared.Brands.Tinderbay, true)]
    [InlineData(Shared.Brands.Marrowlight, false)]
    public async Task The_page_buttons_open_the_brands_own_pages_and_a_brand_without_pages_opens_nothing(Shared.Brands brand, bool opens)
    {
        await using var s = await MediationSession.StartAsync(RegionOptions.Eea);
        Assert.True(s.RunUntil(() => s.Tidewell?.Privacy?.IsConsentShowing == true, 30));
        // The brand changes while the dialog is already up, so the buttons must look up their
        // pages at the click and not when the dialog is built.
        TWSettings.SetBrand(brand);
        s.ConsentButton("Privacy Policy").Click();
        s.ConsentButton("Terms of Service").Click();
        var opened = s.Game.Host.Runtime.Application.OpenedUrls;
        // The branch follows what was really opened, and both ways check it against the
        // expectation, so a missing page fails as surely as an unexpected one.
        if (opened.Count == 0)
        {
            Assert.False(opens);
            return;
        }

        Assert.True(opens);
        Assert.Equal(2, opened.Count);
        Assert.All(opened, u => Assert.Contains(brand.ToString().ToLowerInvariant(), u, StringComparison.Ordinal));
        Assert.EndsWith("/privacy", opened[0], StringComparison.Ordinal);
        Assert.EndsWith("/terms", opened[1], StringComparison.Ordinal);
    }
}

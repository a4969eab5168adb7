/*
 * Checks what the mediation settings hold after the shipped asset loads and after
 * SetMediationDataFromServer applies banner and key rows. Each test makes an unbooted GameFixture,
 * then works on the static TWSettings, so a test's changes go through shared state and not through
 * an object it owns. Results are read both from the instance's fields and from the getters,
 * because the two can differ: a getter may choose by platform or replace a zero.
 */
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

/// <summary>The mediation settings: the shipped asset, and what the server's keys answer turns into.</summary>
public class MediationSettingsTests
{
    private static BannerData Banner(string platform, int size, int position, float timer) =>
        new() { Platform = platform, BannerSize = size, BannerPosition = position, AdTimer = timer };

    private static AdIdData Key(string platform, string network, string key) => new() { Platform = platform, Network = network, AdKey = key };

    [Fact]
    public void The_shipped_asset_loads_with_the_builds_signature_timer_and_banner()
    {
        using var game = new GameFixture(boot: false);
        var s = TWSettings.Instance;
        Assert.Equal("vh-demo-7f3c9a1e5b2d4c6a8e0f1a2b3c4d5e6f", s.UserSignature);
        Assert.True(TWSettings.IsAdTimerEnabled());
        Assert.Equal(20f, TWSettings.GetAdTimer());
        Assert.Equal(BannerSize.SMART, TWSettings.GetBannerSize());
        Assert.Equal(BannerPosition.BOTTOM, TWSettings.GetBannerPosition());
        Assert.Equal(string.Empty, TWSettings.GetMediationKey());
    }

    [Fact]
    public void Keys_are_stored_per_platform_trimmed_in_the_fields_and_the_later_row_wins()
    {
        using var game = new GameFixture(boot: false);
        // Two Google ISKey rows check that the later one wins, and the rows for "Moon" and
        // "Nothing" must pass without an exception.
        TWSettings.SetMediationDataFromServer(
            [Banner("Google", 3, 1, 15), Banner("Apple", 2, 2, 40), Banner("UDP", 1, 1, 5)],
            [
                Key("Google", "ISKey", "  first  "), Key("Google", "ISKey", " g-key "), Key("Apple", "ISKey", "a-key"),
                Key("UDP", "ISKey", "udp-key"), Key("Google", "GAGameKey", " gk "), Key("Google", "GASecretKey", "sk"),
                Key("Apple", "FBAppId", "fb-apple"), Key("Google", "FBAppId", "fb-google"), Key("Moon", "ISKey", "x"), Key("Google", "Nothing", "y"),
            ]);
        var s = TWSettings.Instance;
        // " g-key " replaces "  first  "; the MEDKEY field holds it trimmed, while Google_IDs
        // keeps the spaces as sent.
        Assert.Equal("g-key", s.MEDKEY_Google);
        Assert.Equal(" g-key ", s.Google_IDs!.ISKey);
        Assert.Equal("udp-key", s.MEDKEY_Amazon);
        Assert.Equal("a-key", s.MEDKEY_Apple);
        // This single field takes the Apple row's value although a Google FBAppId row comes after
        // it, so row order does not decide here.
        Assert.Equal("fb-apple", s.Facebook_AppID);
        Assert.Equal("gk", s.GameAnalyticsIDs_Google!.GameKey);

        // The Google row: banner size and place, and the timer; the Apple row enables the timer but sets no length.
        Assert.Equal(15f, s.TimerValue);
        // From the Google row (3, 1, 15): size 3 reads as BANNER and position 1 as TOP.
        Assert.Equal(BannerSize.BANNER, TWSettings.GetBannerSize());
        Assert.Equal(BannerPosition.TOP, s.BannerPosition);

        // The analytics SDK reports Android with the Google keys and iOS with the Apple keys.
        var analytics = AnalyticsSettings.Instance;
        // The order matters below: index 0 is Android and index 1 is iOS.
        Assert.Equal([AnalyticsPlatform.Android, AnalyticsPlatform.IOS], analytics.Platforms);
        Assert.Equal("gk", analytics.GetGameKey(0));
        Assert.Equal("sk", analytics.GetSecretKey(0));
        // No Apple GAGameKey row was sent, so the iOS slot exists but its key is empty.
        Assert.Equal(string.Empty, analytics.GetGameKey(1));
    }

    [Fact]
    public void An_answer_without_a_banner_row_for_the_build_leaves_size_zero_read_as_the_adaptive_strip()
    {
        using var game = new GameFixture(boot: false);
        TWSettings.SetMediationDataFromServer([Banner("Apple", 2, 2, 40)], []);
        // The field really holds 0; only the size getter turns that into SMART. The position
        // getter has no such fallback and hands the 0 on.
        Assert.Equal(0, (int)TWSettings.Instance.BannerSize);
        Assert.Equal(BannerSize.SMART, TWSettings.GetBannerSize());
        Assert.Equal(0, (int)TWSettings.GetBannerPosition());
    }

    [Fact]
    public void A_UDP_build_keeps_its_banner_and_uses_the_Google_key()
    {
        using var game = new GameFixture(boot: false);
        // Set before the rows arrive, so that they are applied to a UDP build.
        TWSettings.SetPlatform(Platforms.UDP);
        TWSettings.SetMediationDataFromServer([Banner("UDP", 1, 1, 5), Banner("Google", 3, 1, 15)], [Key("Google", "ISKey", "g"), Key("UDP", "ISKey", "u")]);
        // Neither row's banner or timer is taken: SMART and 20 are the shipped asset's values, not
        // the 5 or 15 sent.
        Assert.Equal(BannerSize.SMART, TWSettings.GetBannerSize());
        Assert.Equal("g", TWSettings.GetMediationKey());
        Assert.Equal(20f, TWSettings.GetAdTimer());
    }

    /// <summary>
    /// The accepted signatures are exactly 35 and 55 characters long, the two ends of the range;
    /// the last one has 56 and is refused.
    /// </summary>
    [Theory]
    [InlineData("", false, "Please provide your user signature !")]
    [InlineData("short", false, "Please provide a valid user signature !")]
    [InlineData("12345678901234567890123456789012345", true, "")]
    [InlineData("1234567890123456789012345678901234567890123456789012345", true, "")]
    [InlineData("12345678901234567890123456789012345678901234567890123456", false, "Please provide a valid user signature !")]
    public void The_signature_is_valid_from_35_to_55_characters(string signature, bool valid, string message)
    {
        using var game = new GameFixture(boot: false);
        TWSettings.Instance.UserSignature = signature;
        // The verdict follows UserSignature, not the argument: "ignored" has 7 characters in every
        // case, yet the 35 and 55 character signatures pass.
        Assert.Equal(valid, TWSettings.Instance.ValidateSignature("ignored", out var error));
        Assert.Equal(message, error);
    }
}

/*
 * Runs two backend nodes on one fresh PostgreSQL database and checks that a browser on the first
 * hears of a publish made through the second. The test opens the config page on the first node,
 * publishes over HTTP on the second, then expects a notice and a banner while the page keeps its
 * old revision until the banner's button is pressed. InitializeAsync starts the nodes before the
 * test and DisposeAsync stops them after it.
 */
using Microsoft.Playwright;
using Vornhaus.Backend;
using Vornhaus.Backend.Tests.Fixtures;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>Two nodes on one PostgreSQL: a publish on one reaches a browser on the other as a live notice.</summary>
[Collection(BrowserCollection.Name)]
public sealed class LiveNoticeTests(Chromium chromium, PostgresCluster cluster) : BrowserTest(chromium), IClassFixture<PostgresCluster>
{
    private ConsoleNode? first;
    private ConsoleNode? second;

    public override async Task InitializeAsync()
    {
        var connection = await cluster.CreateDatabaseAsync();
        first = await ConsoleNode.StartAsync(DatabaseKind.Postgres, connection);
        // The first node's passwords tell StartAsync that the people are already in the shared
        // database, so the first node must have finished starting before this call.
        second = await ConsoleNode.StartAsync(DatabaseKind.Postgres, connection, first.Passwords);
    }

    [Fact]
    public async Task A_publish_on_another_node_is_announced_live_and_the_open_page_offers_to_load_it()
    {
        var page = await NewPageAsync();
        await SignInAsync(page, first!, People.Editor);
        await OpenAsync(page, first!, $"projects/{ConsoleNode.DemoProject}/Google");
        await Expect(page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" })).ToBeVisibleAsync();
        var before = await page.Locator(".page-head .muted span").First.TextContentAsync();

        using var other = await second!.SignedInClientAsync(People.OtherEditor);
        // Publishing the opposite of the current value guarantees a change, which
        // PublishSwitchesAsync asserts.
        var testAds = (await ConsoleNode.SwitchesAsync(other))["testAds"]!.GetValue<bool>();
        var published = await ConsoleNode.PublishSwitchesAsync(other, "QA build", ("testAds", !testAds));

        // Screen readers hear it: the notices are a polite live region.
        await Expect(Notices(page)).ToHaveAttributeAsync("aria-live", "polite");
        await Expect(Notices(page).Locator(".notice-live")).ToContainTextAsync($"changed by {People.OtherEditor} just now");
        await Expect(Notices(page).Locator(".notice-live")).ToContainTextAsync("QA build");
        var banner = page.Locator(".live-banner");
        await Expect(banner).ToContainTextAsync($"Changed by {People.OtherEditor} just now: revision {published}");
        // This reads the text once, without retrying. It comes after the banner has appeared, so
        // the news has arrived and the page still shows the old revision.
        Assert.Equal(before, await page.Locator(".page-head .muted span").First.TextContentAsync());

        await banner.GetByRole(AriaRole.Button, new() { Name = "Load it" }).ClickAsync();
        await Expect(page.Locator(".page-head .muted span").First).ToHaveTextAsync($"Revision {published}");
        await Expect(page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" })).ToBeCheckedAsync(new() { Checked = !testAds });
    }

    public override async Task DisposeAsync()
    {
        // Teardown runs in reverse: the base class first, then the nodes. A field is still null if
        // InitializeAsync threw before assigning it.
        await base.DisposeAsync();
        if (second is not null)
        {
            await second.DisposeAsync();
        }
        if (first is not null)
        {
            await first.DisposeAsync();
        }
    }
}

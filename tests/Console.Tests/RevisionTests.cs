/*
 * Prepares revisions over HTTP as one editor, then works on the revisions page in a browser as
 * another, and reads the switches back over HTTP to see what was really published. A rollback and
 * a key revert both add a new revision on top instead of removing any, so the expected number is
 * the last one plus one. The tests share one node, and each builds the revisions it needs.
 */
using Microsoft.Playwright;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>The revisions page: what each revision changed, a rollback with its reason, one key put back.</summary>
[Collection(BrowserCollection.Name)]
public sealed class RevisionTests(Chromium chromium, DemoConsole console) : BrowserTest(chromium), IClassFixture<DemoConsole>
{
    private static readonly string Revisions = $"projects/{ConsoleNode.DemoProject}/Google/revisions";

    private ConsoleNode Node => console.Node;

    [Fact]
    public async Task A_rollback_with_a_reason_publishes_the_old_document_again_as_the_newest_revision()
    {
        using var api = await Node.SignedInClientAsync(People.OtherEditor);
        // The two publishes set opposite values, so the second is certain to change both keys and
        // the rollback has something to restore. The first needs at least one of the two to differ
        // from what is published.
        var good = await ConsoleNode.PublishSwitchesAsync(api, "ads on", ("showAds", true), ("testAds", false));
        var bad = await ConsoleNode.PublishSwitchesAsync(api, "ads off by mistake", ("showAds", false), ("testAds", true));

        var page = await NewPageAsync();
        await SignInAsync(page, Node, People.Editor);
        await OpenAsync(page, Node, Revisions);
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync($"#{bad}");
        // No revision has been clicked yet: the page opens with the newest one's changes on
        // display.
        await Expect(page.Locator("tr[data-key='switches.showAds'] code.after")).ToHaveTextAsync("false");
        // The newest revision cannot be rolled back to; an older one can.
        await Expect(page.GetByRole(AriaRole.Button, new() { Name = "Roll back" })).ToHaveCountAsync(0);

        await page.Locator($".rev-item[data-number='{good}']").ClickAsync();
        // Exact keeps revision 1 from matching the heading of revision 12. The wait also makes
        // sure the button below belongs to the chosen revision.
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = $"Revision {good}", Exact = true })).ToBeVisibleAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "Roll back" }).ClickAsync();
        // Without a reason the form is not sent: the browser holds it back at the empty field.
        await Expect(page.Locator("#rollback-reason:invalid")).ToHaveCountAsync(1);
        // The newest revision is still the bad one, so the first press of the button published
        // nothing.
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync($"#{bad}");
        await page.GetByLabel("Reason").FillAsync("Ads vanished for every player");
        await page.GetByRole(AriaRole.Button, new() { Name = "Roll back" }).ClickAsync();

        await Expect(Notices(page)).ToContainTextAsync($"Rolled back to revision {good}");
        var newest = page.Locator(".rev-item").First;
        // With good as 5 and bad as 6, the rollback becomes 7 and carries the document of 5.
        await Expect(newest).ToContainTextAsync($"#{bad + 1}");
        await Expect(newest).ToContainTextAsync("Rollback");
        await Expect(newest).ToContainTextAsync("Ads vanished for every player");
        var switches = await ConsoleNode.SwitchesAsync(api);
        Assert.True(switches["showAds"]!.GetValue<bool>());
        Assert.False(switches["testAds"]!.GetValue<bool>());
    }

    [Fact]
    public async Task One_key_of_a_revision_is_put_back_and_the_others_stay()
    {
        using var api = await Node.SignedInClientAsync(People.OtherEditor);
        // The starting values are read rather than assumed, so the test does not depend on what
        // ran before it. Negating both makes the publish change exactly two keys.
        var was = await ConsoleNode.SwitchesAsync(api);
        var (oldLog, oldCross) = (was["enableLog"]!.GetValue<bool>(), was["showCrossPromo"]!.GetValue<bool>());
        var both = await ConsoleNode.PublishSwitchesAsync(api, "log and cross-promotion", ("enableLog", !oldLog), ("showCrossPromo", !oldCross));

        var page = await NewPageAsync();
        await SignInAsync(page, Node, People.Editor);
        await OpenAsync(page, Node, Revisions);
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync($"#{both}");
        await Expect(page.Locator(".rev-detail table.diff tbody tr")).ToHaveCountAsync(2);
        // The button's name carries both key and revision, which picks one row's button out of the
        // two.
        await page.GetByRole(AriaRole.Button, new() { Name = $"Revert switches.enableLog to its value before revision {both}" }).ClickAsync();

        await Expect(page.Locator(".rev-item").First).ToContainTextAsync($"#{both + 1}");
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync("Key revert");
        // The revert is a revision of its own that changed a single key, so its diff has one row
        // where the previous had two.
        await Expect(page.Locator(".rev-detail table.diff tbody tr")).ToHaveCountAsync(1);
        var now = await ConsoleNode.SwitchesAsync(api);
        // The reverted key is back at its old value, while the other keeps the value from the
        // publish. Rolling back the whole revision would have failed the second check.
        Assert.Equal(oldLog, now["enableLog"]!.GetValue<bool>());
        Assert.Equal(!oldCross, now["showCrossPromo"]!.GetValue<bool>());
    }
}

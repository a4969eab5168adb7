/*
 * Drives the config form in a real browser from draft to published revision, and compares what the
 * page says with the document the server returns. The tests share one node and its database, so
 * each reads the current revision or switch values instead of assuming the seeded ones.
 * EditorOnConfigAsync opens a signed-in page, RevisionAsync reads the revision that page shows,
 * and DocumentAsync asks the server what is published. The tests with two editors open both pages
 * before either publishes, which leaves the second draft out of date.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>A draft from the form to a published revision: the diff by key, the check, refusals, and two editors at once.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PublishTests(Chromium chromium, DemoConsole console) : BrowserTest(chromium), IClassFixture<DemoConsole>
{
    private static readonly string Scope = $"projects/{ConsoleNode.DemoProject}/Google";
    /// <summary>
    /// The interface has a platforms segment in its path that the page route above lacks, so the
    /// two are not interchangeable.
    /// </summary>
    private static readonly string ApiScope = $"projects/{ConsoleNode.DemoProject}/platforms/Google";

    private ConsoleNode Node => console.Node;

    private async Task<IPage> EditorOnConfigAsync(string name)
    {
        var page = await NewPageAsync();
        await SignInAsync(page, Node, name);
        await OpenAsync(page, Node, Scope);
        // Waiting for the heading means callers get a page that has rendered, which matters to
        // RevisionAsync and other reads that do not retry an assertion.
        await Expect(page.GetByRole(AriaRole.Heading, new() { Level = 1 })).ToContainTextAsync("Google");
        return page;
    }

    /// <summary>
    /// Turns a heading such as "Revision 12" into 12. Any other wording makes the parse throw,
    /// which fails the test.
    /// </summary>
    private static async Task<long> RevisionAsync(IPage page) =>
        long.Parse((await page.Locator(".page-head .muted span").First.TextContentAsync())!.Replace("Revision ", "", StringComparison.Ordinal),
            System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The fetch runs inside the page, so it carries that browser's session. It returns the
    /// published document and not the form's contents, which lets a test tell a draft from what was
    /// really written.
    /// </summary>
    private static Task<JsonElement> DocumentAsync(IPage page) =>
        page.EvaluateAsync<JsonElement>($"async () => (await (await fetch('api/{ApiScope}/config')).json()).document");

    [Fact]
    public async Task A_draft_is_checked_reviewed_by_key_and_published_with_its_comment()
    {
        var page = await EditorOnConfigAsync(People.Editor);
        // Both are read before the form is touched: the revision to expect the next number, the
        // switch to expect its opposite.
        var before = await RevisionAsync(page);
        var wasTestAds = (await DocumentAsync(page)).GetProperty("switches").GetProperty("testAds").GetBoolean();

        // By keyboard: a switch takes Space, and Tab moves on through the form.
        await page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" }).FocusAsync();
        await page.Keyboard.PressAsync("Space");
        await page.GetByLabel("Store link").FillAsync("https://store.example.test/alien-sweep");
        await Expect(page.Locator(".draft-count")).ToHaveTextAsync("2 changed keys in the draft");

        // Check only: the server finds nothing wrong and writes nothing.
        await page.GetByRole(AriaRole.Button, new() { Name = "Check", Exact = true }).ClickAsync();
        await Expect(Notices(page)).ToContainTextAsync("passes every check");
        // The form already holds the flipped switch, so the old value coming back from the server
        // shows that the check saved nothing.
        Assert.Equal(wasTestAds, (await DocumentAsync(page)).GetProperty("switches").GetProperty("testAds").GetBoolean());

        await page.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).FocusAsync();
        await page.Keyboard.PressAsync("Enter");
        // The review takes the focus, so a keyboard user reads it next.
        await Expect(page.Locator(".panel")).ToBeFocusedAsync();
        var rows = page.Locator(".panel table.diff tbody tr");
        // One row for each changed key: the switch and the store link. This needs the typed link
        // to differ from the published one.
        await Expect(rows).ToHaveCountAsync(2);
        var testAds = page.Locator(".panel tr[data-key='switches.testAds']");
        await Expect(testAds.Locator(".badge")).ToHaveTextAsync("Changed");
        // If test ads were on, the row must read true before and false after; if they were off,
        // the other way round.
        await Expect(testAds.Locator("code.before")).ToHaveTextAsync(wasTestAds ? "true" : "false");
        await Expect(testAds.Locator("code.after")).ToHaveTextAsync(wasTestAds ? "false" : "true");
        await Expect(page.Locator(".panel tr[data-key='switches.storeLink'] code.after")).ToHaveTextAsync("https://store.example.test/alien-sweep");

        await page.GetByLabel("Comment").FillAsync("Test ads for the store review");
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        // One publish moves the number by exactly one, for example from 12 to 13. It holds as long
        // as nobody else publishes to this project and platform during the test.
        await Expect(Notices(page)).ToContainTextAsync($"Published as revision {before + 1}");
        await Expect(page.Locator(".draft-count")).ToHaveTextAsync("No changes in the draft");
        // RevisionAsync does not wait for a particular number, so it comes after the notice and
        // the emptied draft have shown that the page is up to date.
        Assert.Equal(before + 1, await RevisionAsync(page));
        var now = await DocumentAsync(page);
        Assert.Equal(!wasTestAds, now.GetProperty("switches").GetProperty("testAds").GetBoolean());

        await page.GetByRole(AriaRole.Link, new() { Name = "Revisions" }).ClickAsync();
        var newest = page.Locator(".rev-item").First;
        await Expect(newest).ToContainTextAsync($"#{before + 1}");
        await Expect(newest).ToContainTextAsync(People.Editor);
        await Expect(newest).ToContainTextAsync("Test ads for the store review");
        // Who last changed each key, and when, is what the revision's diff says.
        await Expect(page.Locator("tr[data-key='switches.testAds'] .when")).ToContainTextAsync(People.Editor);
    }

    [Fact]
    public async Task A_draft_the_server_finds_invalid_names_its_key_and_marks_the_field()
    {
        var page = await EditorOnConfigAsync(People.Editor);
        // Kept to show at the end that the newest revision is still this one, because an invalid
        // draft that was merely checked must not publish.
        var before = await RevisionAsync(page);
        await page.GetByLabel("Store link").FillAsync("somewhere on the shelf");
        await page.GetByRole(AriaRole.Button, new() { Name = "Check", Exact = true }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "The draft has problems" })).ToBeVisibleAsync();
        await Expect(page.Locator(".panel .problems")).ToContainTextAsync("switches.storeLink");
        await Expect(page.GetByLabel("Store link")).ToHaveAttributeAsync("aria-invalid", "true");
        await OpenAsync(page, Node, Scope + "/revisions");
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync($"#{before}");
    }

    [Fact]
    public async Task A_second_editor_is_refused_with_both_changes_side_by_side_and_merges()
    {
        // Both pages load the same revision before anything is published. Opening the second one
        // later would give it the new revision and there would be no conflict.
        var first = await EditorOnConfigAsync(People.OtherEditor);
        var second = await EditorOnConfigAsync(People.Editor);

        // The first publishes a switch while the second drafts another.
        await first.GetByRole(AriaRole.Switch, new() { Name = "Game log" }).ClickAsync();
        await first.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await first.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(Notices(first)).ToContainTextAsync("Published as revision");
        // Read after the first editor's publish, so this is the value the merge must preserve.
        var enableLog = (await DocumentAsync(first)).GetProperty("switches").GetProperty("enableLog").GetBoolean();

        // The first editor did not touch this key, so its published value is still the one the
        // second editor's page started from.
        var showCrossPromo = (await DocumentAsync(second)).GetProperty("switches").GetProperty("showCrossPromo").GetBoolean();
        await second.GetByRole(AriaRole.Switch, new() { Name = "Show cross-promotion" }).ClickAsync();
        await second.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await second.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();

        await Expect(second.GetByRole(AriaRole.Heading, new() { Name = "Someone published first" })).ToBeVisibleAsync();
        // The child selector takes just the two columns themselves. Theirs comes first and yours
        // second, and the checks below depend on that order.
        var sides = second.Locator(".side-by-side > div");
        await Expect(sides.Nth(0)).ToContainTextAsync("Their changes");
        await Expect(sides.Nth(0).Locator("tr[data-key='switches.enableLog'] .when")).ToContainTextAsync(People.OtherEditor);
        await Expect(sides.Nth(1)).ToContainTextAsync("Your changes");
        await Expect(sides.Nth(1).Locator("tr[data-key='switches.showCrossPromo']")).ToBeVisibleAsync();

        await second.GetByRole(AriaRole.Button, new() { Name = "Merge" }).ClickAsync();
        await Expect(second.GetByRole(AriaRole.Heading, new() { Name = "Review the draft" })).ToBeVisibleAsync();
        // After the merge the draft is compared with the first editor's revision. Their enableLog
        // is already in it, so showCrossPromo is the one difference left.
        await Expect(second.Locator(".panel table.diff tbody tr")).ToHaveCountAsync(1);
        await second.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(Notices(second)).ToContainTextAsync("Published as revision");

        var merged = (await DocumentAsync(second)).GetProperty("switches");
        // Both edits must survive: the first editor's value unchanged and the second editor's
        // switch flipped. An overwrite by either side would fail one of these.
        Assert.Equal(enableLog, merged.GetProperty("enableLog").GetBoolean());
        Assert.Equal(!showCrossPromo, merged.GetProperty("showCrossPromo").GetBoolean());
    }

    [Fact]
    public async Task Two_editors_changing_the_same_key_are_shown_the_overlap_and_offered_no_merge()
    {
        var first = await EditorOnConfigAsync(People.OtherEditor);
        var second = await EditorOnConfigAsync(People.Editor);
        await first.GetByLabel("Store link").FillAsync("https://store.example.test/first");
        await first.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await first.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(Notices(first)).ToContainTextAsync("Published as revision");

        await second.GetByLabel("Store link").FillAsync("https://store.example.test/second");
        await second.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await second.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(second.GetByRole(AriaRole.Heading, new() { Name = "Someone published first" })).ToBeVisibleAsync();
        // The key is marked once in each column, which makes two rows.
        await Expect(second.Locator(".side-by-side tr.overlap[data-key='switches.storeLink']")).ToHaveCountAsync(2);
        await Expect(second.Locator(".panel .problems")).ToContainTextAsync("switches.storeLink");
        // A count of zero passes at once on a page that has not rendered yet, so this check has to
        // follow the ones that wait for the conflict to show.
        await Expect(second.GetByRole(AriaRole.Button, new() { Name = "Merge" })).ToHaveCountAsync(0);
        // The refused publish must leave the first editor's link in place. It is read from the
        // server because the second page's form still concerns the other link.
        Assert.Equal("https://store.example.test/first", (await DocumentAsync(second)).GetProperty("switches").GetProperty("storeLink").GetString());
    }
}

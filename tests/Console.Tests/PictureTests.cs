/*
 * Walks one browser through the console's pages in a single long test, taking a picture at each
 * stop, then repeats some of them at phone size. Publishes by two other editors over HTTP create
 * the live notices and the publishing conflict along the way, so the steps depend on their order:
 * later ones count on the revisions and switch values left by earlier ones. PictureAsync holds the
 * checks made before each picture, and DemoFilesAsync fetches from the node itself the files that
 * the test uploads.
 */
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>
/// Every page as a person sees it, at 1280x720 and on a phone: nothing may stick out sideways, every
/// picture must load. The pictures go to the folder VORNHAUS_CONSOLE_PICTURES names (docs/images for the
/// docs), else beside the tests.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class PictureTests(Chromium chromium, DemoConsole console) : BrowserTest(chromium), IClassFixture<DemoConsole>
{
    /// <summary>
    /// The pattern treats an empty variable like an unset one, so both fall back to the folder
    /// beside the tests. The value is read once, when the class is first used.
    /// </summary>
    private static readonly string Folder = Environment.GetEnvironmentVariable("VORNHAUS_CONSOLE_PICTURES") is { Length: > 0 } given
        ? given
        : Path.Combine(AppContext.BaseDirectory, "pictures");

    private static readonly string Config = $"projects/{ConsoleNode.DemoProject}/Google";

    private ConsoleNode Node => console.Node;

    /// <summary>
    /// Checks the page and then writes console-{name}.png, so a page that fails a check leaves no
    /// new picture. Pass keepNotices when the notices are part of what the picture should show.
    /// </summary>
    private static async Task PictureAsync(IPage page, string name, bool keepNotices = false)
    {
        if (!keepNotices)
        {
            // Notices of earlier steps would cover the page; closing them is what a person does.
            await page.EvaluateAsync("() => document.querySelectorAll('#notices .notice-close').forEach(b => b.click())");
            await Expect(page.Locator("#notices .notice")).ToHaveCountAsync(0);
        }
        // Let transitions and lazy pictures settle: a picture is taken of a still page.
        await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
        // Positive when the content is wider than the window: content 1300 wide in a window of
        // 1280 gives 20 and fails. A vertical scrollbar counts in innerWidth but not in
        // scrollWidth, so the result can be negative, which passes.
        var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
        Assert.True(overflow <= 0, $"{name}: the page is {overflow} px wider than the window");
        // A picture that failed to load is complete but has no natural width. One still loading is
        // not complete and would be passed over, which is why the wait for a quiet network comes
        // first.
        var broken = await page.EvaluateAsync<string[]>("() => [...document.images].filter(i => i.complete && i.naturalWidth === 0).map(i => i.src)");
        Assert.True(broken.Length == 0, $"{name}: pictures that did not load: {string.Join(", ", broken)}");
        Directory.CreateDirectory(Folder);
        // The screenshot covers the visible window and not the full length of the page, so callers
        // scroll to the section they want first. A picture of the same name is overwritten.
        await page.ScreenshotAsync(new() { Path = Path.Combine(Folder, $"console-{name}.png") });
    }

    /// <summary>A picture and a clip of another demo game, as a publisher's artist would hand them over.</summary>
    private async Task<(string Picture, string Clip)> DemoFilesAsync(HttpClient api, string folder)
    {
        // Takes the first project, in the order the interface lists them, whose first platform has
        // both a landscape picture and a clip. The files are saved under new names in the given
        // folder, which must outlive the upload because the browser reads them from there.
        var projects = JsonNode.Parse(await api.GetStringAsync("api/projects"))!.AsArray();
        foreach (var p in projects)
        {
            var id = p!["id"]!.GetValue<int>();
            var platform = p["platforms"]![0]!.GetValue<string>();
            var doc = JsonNode.Parse(await api.GetStringAsync($"api/projects/{id}/platforms/{platform}/config"))!["document"]!;
            // The creatives are an object keyed by creative, so the file names come from the
            // values. The list is built once because it is searched twice below.
            var files = doc["creatives"]!.AsObject().Select(c => c.Value!["file"]!.GetValue<string>()).ToList();
            var picture = files.FirstOrDefault(f => f.EndsWith("landscape.png", StringComparison.Ordinal));
            var clip = files.FirstOrDefault(f => f.EndsWith(".mp4", StringComparison.Ordinal));
            if (picture is not null && clip is not null)
            {
                // The ad files lie under the server's root, while the api client's base address
                // ends in console/, so a relative path on that client would miss them. This client
                // is not signed in.
                using var files2 = new HttpClient { BaseAddress = Node.Server.BaseUrl };
                var picturePath = Path.Combine(folder, "ocean-wide.png");
                var clipPath = Path.Combine(folder, "ocean-trailer.mp4");
                await File.WriteAllBytesAsync(picturePath, await files2.GetByteArrayAsync("vornads/ads/" + picture));
                await File.WriteAllBytesAsync(clipPath, await files2.GetByteArrayAsync("vornads/ads/" + clip));
                return (picturePath, clipPath);
            }
        }
        // Failing here names the missing demo data, rather than letting the upload step fail later
        // for no clear reason.
        throw new InvalidOperationException("No demo game has both a landscape picture and a clip.");
    }

    [Fact]
    public async Task Every_page_fits_its_window_and_is_pictured()
    {
        using var temp = new Vornhaus.Backend.Tests.Fixtures.TempFolder();
        using var mira = await Node.SignedInClientAsync(People.OtherEditor);
        using var jonas = await Node.SignedInClientAsync(People.Editor);
        // Read before any publish, so that enableLog's starting value can be flipped now and put
        // back during the conflict step.
        var switches = await ConsoleNode.SwitchesAsync(mira);
        // Flipping enableLog guarantees a change even if showCrossPromo is already on.
        // PublishSwitchesAsync fails when nothing changes.
        await ConsoleNode.PublishSwitchesAsync(mira, "Cross-promotion on for the spring campaign", ("showCrossPromo", true), ("enableLog", !switches["enableLog"]!.GetValue<bool>()));
        // This needs testAds to be on in the seeded document, for the same reason. It also leaves
        // testAds off, so that turning it on further down is a change again.
        await ConsoleNode.PublishSwitchesAsync(jonas, "Test ads off before the store review", ("testAds", false));

        var page = await NewPageAsync();
        await page.GotoAsync(Node.Console.ToString());
        await PictureAsync(page, "signin");
        await SignInAsync(page, Node, People.Admin);
        await PictureAsync(page, "projects");

        await OpenAsync(page, Node, Config);
        await Expect(page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" })).ToBeVisibleAsync();
        await PictureAsync(page, "config");

        // Creatives: a picture and a clip uploaded into the draft, each with its preview.
        var (picture, clip) = await DemoFilesAsync(mira, temp.Path);
        foreach (var (file, name) in new[] { (picture, "Ocean Drift wide"), (clip, "Ocean Drift trailer") })
        {
            await page.GetByRole(AriaRole.Button, new() { Name = "Add a creative" }).ClickAsync();
            // A locator is looked up anew at each use, so this means whichever card is last at
            // that moment. The new card must already have been added, and no other may be added
            // while this one is being filled.
            var card = page.Locator(".creative").Last;
            await card.GetByLabel("Name").FillAsync(name);
            await card.Locator("input[type=file]").SetInputFilesAsync(file);
            // Waiting for the upload to finish keeps the next round, and the picture after the
            // loop, from starting with a file still on its way.
            await Expect(card.Locator(".upload-status")).ToContainTextAsync("Uploaded");
        }
        // The clip was added in the second round, so the last card is the clip's. The picture's
        // card keeps the type it was created with.
        await page.Locator(".creative").Last.GetByLabel("Type").SelectOptionAsync("INTERSTITIALVIDEO");
        await page.Locator("#sec-creatives").ScrollIntoViewIfNeededAsync();
        // The call above does nothing if the section is already in view. This one puts its top at
        // the top of the window, so the picture starts there.
        await page.EvaluateAsync("() => document.getElementById('sec-creatives').scrollIntoView({ block: 'start' })");
        await PictureAsync(page, "creatives");

        await page.GetByLabel("Store link").FillAsync("https://store.example.test/alien-sweep");
        await page.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await page.GetByLabel("Comment").FillAsync("Ocean Drift creatives for the spring campaign");
        await page.EvaluateAsync("() => document.querySelector('.panel').scrollIntoView({ block: 'start' })");
        await PictureAsync(page, "review");

        // Someone publishes while the review is open: the publish is refused and both sides are shown.
        await ConsoleNode.PublishSwitchesAsync(mira, "Game log for the crash hunt", ("enableLog", switches["enableLog"]!.GetValue<bool>()));
        // The banner shows that the page has heard of the other publish, yet its draft still rests
        // on the older revision. That makes the publish below a conflict.
        await Expect(page.Locator(".live-banner")).ToContainTextAsync($"Changed by {People.OtherEditor} just now");
        // By default Playwright matches a name as a substring, ignoring case. Exact keeps longer
        // button names that contain the word from matching too.
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Someone published first" })).ToBeVisibleAsync();
        await PictureAsync(page, "conflict", keepNotices: true);
        // A merge is on offer because the two sides touched different keys: enableLog on theirs,
        // the store link and creatives on this one.
        await page.GetByRole(AriaRole.Button, new() { Name = "Merge" }).ClickAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        // Wait for the answer before leaving the page, or the navigation could overtake the
        // publish.
        await Expect(Notices(page)).ToContainTextAsync("Published as revision");
        await OpenAsync(page, Node, Config + "/revisions");
        // The comment was typed before the refusal, so finding it here shows that it survived the
        // merge.
        await Expect(page.Locator(".rev-item").First).ToContainTextAsync("Ocean Drift creatives for the spring campaign");
        // Opening the page again gives the next step a fresh page to announce its change on.
        await OpenAsync(page, Node, Config);
        await Expect(page.GetByRole(AriaRole.Switch, new() { Name = "Test ads" })).ToBeVisibleAsync();

        // A change from someone else while the page is open.
        await ConsoleNode.PublishSwitchesAsync(jonas, "Test ads on for QA", ("testAds", true));
        await Expect(Notices(page).Locator(".notice-live").Last).ToContainTextAsync($"changed by {People.Editor} just now");
        await Expect(page.Locator(".live-banner")).ToContainTextAsync($"Changed by {People.Editor} just now");
        await PictureAsync(page, "live", keepNotices: true);

        await OpenAsync(page, Node, Config + "/revisions");
        // The list runs newest first: 0 is the test ads change, 1 the merged draft and 2 the game
        // log change. Adding or removing a publish above shifts this index.
        await page.Locator(".rev-item").Nth(2).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Button, new() { Name = "Roll back" })).ToBeVisibleAsync();
        // The reason is filled in for the picture only. The button is not pressed, so nothing is
        // rolled back.
        await page.GetByLabel("Reason").FillAsync("The crash hunt is over");
        await PictureAsync(page, "revisions");

        await OpenAsync(page, Node, "developers");
        await page.GetByLabel("Name").FillAsync("Lumen Works");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
        // The signature appears in answer to the add, so waiting for it makes the picture show the
        // finished result.
        await Expect(page.Locator("#signature")).ToBeVisibleAsync();
        await PictureAsync(page, "developers");

        await OpenAsync(page, Node, "users");
        await page.GetByLabel("Name", new() { Exact = true }).FillAsync("noor");
        await page.GetByLabel("Role", new() { Exact = true }).SelectOptionAsync("editor");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
        await Expect(page.Locator("#one-time-password")).ToBeVisibleAsync();
        await PictureAsync(page, "users");

        await OpenAsync(page, Node, "audit");
        await Expect(page.Locator("tbody tr").First).ToBeVisibleAsync();
        await PictureAsync(page, "audit");

        await OpenAsync(page, Node, $"preview?project={ConsoleNode.DemoProject}&platform=Google");
        await page.GetByRole(AriaRole.Button, new() { Name = "Show the answers" }).ClickAsync();
        await Expect(page.Locator(".endpoint").First).ToBeVisibleAsync();
        await PictureAsync(page, "preview");

        // A second page at phone size with its own sign-in, this time as an editor. The desktop
        // page stays signed in as the admin.
        var phone = await NewPageAsync(Phone);
        await SignInAsync(phone, Node, People.Editor);
        await OpenAsync(phone, Node, Config);
        await Expect(phone.GetByRole(AriaRole.Switch, new() { Name = "Test ads" })).ToBeVisibleAsync();
        await PictureAsync(phone, "phone");
        await phone.GetByRole(AriaRole.Button, new() { Name = "Menu", Exact = true }).ClickAsync();
        await Expect(phone.GetByRole(AriaRole.Link, new() { Name = "Audit log" })).ToBeVisibleAsync();
        await PictureAsync(phone, "phone-menu");
        // These routes are measured but not pictured, so the width check from PictureAsync is
        // repeated here. The heading is awaited first, since an empty page would fit any window.
        foreach (var route in new[] { "projects", Config + "/revisions", "developers", "audit", "preview" })
        {
            await OpenAsync(phone, Node, route);
            await Expect(phone.GetByRole(AriaRole.Heading, new() { Level = 1 })).ToBeVisibleAsync();
            var overflow = await phone.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
            Assert.True(overflow <= 0, $"{route} on a phone is {overflow} px wider than the window");
        }
    }
}

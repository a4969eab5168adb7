/*
 * Drives the configuration page in Chromium to check a creative's file from the file input to the
 * published configuration. Both tests start with NewCreativeAsync, which signs in and hands back
 * an unsaved card, then set files on that card's input. One follows a generated picture through
 * progress, preview, review and publish, and reads the stored configuration back; the other
 * expects two files to be refused with no upload request. The tests share one DemoConsole, so what
 * the first publishes stays on the node for whichever runs later.
 */
using System.Text.Json;
using Microsoft.Playwright;
using Vornhaus.Backend;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Tests.Fixtures;
using Vornhaus.Console.Tests.Fixtures;
using static Microsoft.Playwright.Assertions;

namespace Vornhaus.Console.Tests;

/// <summary>A creative's file uploaded from the configuration page, with its progress, its preview and its publish.</summary>
[Collection(BrowserCollection.Name)]
public sealed class CreativeUploadTests(Chromium chromium, DemoConsole console) : BrowserTest(chromium), IClassFixture<DemoConsole>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder files = new();

    private ConsoleNode Node => console.Node;

    /// <summary>A picture of noise, which does not compress: a couple of megabytes, so the upload takes more than one step.</summary>
    private string NoisePicture(string name, int width, int height)
    {
        // Three bytes a pixel: 1024 by 768 gives 2,359,296 bytes. The fixed seed makes the same
        // picture on each run.
        var pixels = new byte[width * height * 3];
        new Random(7).NextBytes(pixels);
        var path = files.Combine(name);
        File.WriteAllBytes(path, PngWriter.Encode(width, height, 3, pixels));
        return path;
    }

    /// <summary>
    /// The returned locator is looked up again at each use, so it means whichever card is last at
    /// that moment. Adding another creative afterwards would silently move it to the new card.
    /// </summary>
    private async Task<ILocator> NewCreativeAsync(IPage page)
    {
        await SignInAsync(page, Node, People.Editor);
        await OpenAsync(page, Node, $"projects/{ConsoleNode.DemoProject}/Google");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add a creative" }).ClickAsync();
        var card = page.Locator(".creative").Last;
        await card.GetByLabel("Name").FillAsync("Sweep wide");
        return card;
    }

    [Fact]
    public async Task An_upload_shows_its_progress_and_a_preview_and_the_creative_is_published_with_its_file()
    {
        var picture = NoisePicture("sweep-wide.png", 1024, 768);
        var page = await NewPageAsync();
        var card = await NewCreativeAsync(page);

        // Every value the bar takes, as the page sets it from the upload's progress events.
        await page.EvaluateAsync(@"() => {
            window.progressSeen = [];
            const bar = document.querySelector('.creative:last-of-type progress');
            new MutationObserver(() => window.progressSeen.push(bar.value)).observe(bar, { attributes: true, attributeFilter: ['value'] });
        }");
        // Loopback takes the whole file in one step; a slow link, as the browser's own throttle makes it, shows the steps between.
        var cdp = await page.Context.NewCDPSessionAsync(page);
        await cdp.SendAsync("Network.enable");
        // Must be in force before the file is set. At 4 MiB a second the picture of about 2.25 MiB
        // takes over half a second, long enough for progress events in between; -1 leaves
        // downloads unthrottled.
        await cdp.SendAsync("Network.emulateNetworkConditions", new Dictionary<string, object>
        {
            ["offline"] = false,
            ["latency"] = 0,
            ["downloadThroughput"] = -1,
            ["uploadThroughput"] = 4 * 1024 * 1024,
        });
        await card.Locator("input[type=file]").SetInputFilesAsync(picture);

        var link = $"{ConsoleNode.DemoProject}/sweep-wide.png";
        await Expect(card.Locator(".upload-status")).ToContainTextAsync($"Uploaded {link}");
        // Waiting for 100 here keeps the list from being read before the bar has finished.
        await Expect(card.Locator("progress")).ToHaveJSPropertyAsync("value", 100);
        var seen = await page.EvaluateAsync<double[]>("() => window.progressSeen");
        Assert.Contains(seen, v => v is > 0 and < 100);
        Assert.Equal(100, seen[^1]);
        // Equal to its own sorted copy means the bar never went backwards; repeated values such as
        // 40, 40, 100 still pass.
        Assert.Equal(seen.Order(), seen);
        Assert.All(seen, v => Assert.InRange(v, 0, 100));

        var preview = card.Locator(".preview img");
        await Expect(preview).ToHaveAttributeAsync("src", new System.Text.RegularExpressions.Regex("/vornads/ads/" + link + "$"));
        // The natural width is known only once the browser has decoded the image, so this shows
        // the link really serves the picture.
        await Expect(preview).ToHaveJSPropertyAsync("naturalWidth", 1024);

        await page.GetByRole(AriaRole.Button, new() { Name = "Review changes" }).ClickAsync();
        await Expect(page.Locator(".panel tr[data-key$='.file'] code.after")).ToHaveTextAsync(link);
        // Without Exact, Playwright would match any button whose name merely contains "publish",
        // in any case.
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Expect(Notices(page)).ToContainTextAsync("Published as revision");

        var creatives = await page.EvaluateAsync<JsonElement>(
            $"async () => (await (await fetch('api/projects/{ConsoleNode.DemoProject}/platforms/Google/config')).json()).document.creatives");
        // Playwright's object ids ("$id") ride along with what a page returns.
        var published = creatives.EnumerateObject().Where(c => !c.Name.StartsWith('$')).Single(c => c.Value.GetProperty("file").GetString() == link);
        Assert.DoesNotContain("new", published.Name, StringComparison.Ordinal);
        Assert.Equal("Sweep wide", published.Value.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_file_the_server_would_refuse_is_refused_by_the_page_before_anything_is_sent()
    {
        var text = files.Combine("notes.txt");
        await File.WriteAllTextAsync(text, "not a picture");
        // One byte over the node's limit; sparse, so it costs no disk.
        var huge = files.Combine("huge.png");
        await using (var f = File.Create(huge))
        {
            // The size comes from the default options while the expected message spells out 64.0
            // MB, so changing the default limit means changing that text too.
            f.SetLength(new BackendOptions().Console.MaxCreativeBytes + 1);
        }
        var page = await NewPageAsync();
        var card = await NewCreativeAsync(page);
        var sent = new List<string>();
        // Subscribed before the first file is set, so an upload request from either file would be
        // recorded.
        page.Request += (_, r) =>
        {
            if (r.Url.Contains("/creatives/files", StringComparison.Ordinal))
            {
                sent.Add(r.Url);
            }
        };
        // Both files go to the same card in turn. Their messages differ, so the second wait cannot
        // pass on text left by the first.
        foreach (var (path, message) in new[]
        {
            (text, "Not uploaded: a creative is one of .png, .jpg, .jpeg, .webp, .gif, .mp4, .webm."),
            (huge, "Not uploaded: huge.png is larger than 64.0 MB, the most a creative file may be."),
        })
        {
            await card.Locator("input[type=file]").SetInputFilesAsync(path);
            await Expect(card.Locator(".upload-status")).ToHaveTextAsync(message);
            await Expect(card.Locator("progress")).ToBeHiddenAsync();
            // A refused file must not be attached to the creative either.
            await Expect(card.Locator(".file-name")).ToHaveTextAsync("none");
        }
        Assert.Empty(sent);
    }

    public void Dispose() => files.Dispose();
}

using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Vornhaus.Console.Tests.Fixtures;

/// <summary>
/// What every browser test shares: contexts whose every request must go to loopback (anything else is
/// aborted and fails the test), and pages whose script errors and refused policies fail it too.
/// </summary>
public abstract class BrowserTest(Chromium chromium) : IAsyncLifetime
{
    public static readonly ViewportSize Desktop = new() { Width = 1280, Height = 720 };
    public static readonly ViewportSize Phone = new() { Width = 390, Height = 844 };

    private readonly List<IBrowserContext> contexts = [];
    private readonly ConcurrentQueue<string> outside = new();
    private readonly ConcurrentQueue<string> faults = new();

    protected Chromium Chromium => chromium;

    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>A fresh browser profile (cookies of its own) with one page on it.</summary>
    protected async Task<IPage> NewPageAsync(ViewportSize? viewport = null, bool scripts = true)
    {
        var context = await chromium.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = viewport ?? Desktop,
            JavaScriptEnabled = scripts,
            Locale = "en-GB",
            TimezoneId = "UTC",
        });
        contexts.Add(context);
        await context.RouteAsync(url => !IsLoopback(url), async route =>
        {
            outside.Enqueue(route.Request.Url);
            await route.AbortAsync("blockedbyclient");
        });
        context.SetDefaultTimeout(20_000);
        var page = await context.NewPageAsync();
        page.PageError += (_, error) => faults.Enqueue("script error: " + error);
        page.Console += (_, message) =>
        {
            // A refused inline script or style, or a blocked request, shows here; failed answers (401, 412) do not count.
            if (message.Type == "error" && !message.Text.StartsWith("Failed to load resource", StringComparison.Ordinal))
            {
                faults.Enqueue("console: " + message.Text);
            }
        };
        return page;
    }

    private static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>Signs in through the page's own form, as a person does.</summary>
    protected static async Task SignInAsync(IPage page, ConsoleNode node, string name)
    {
        await page.GotoAsync(node.Console.ToString());
        await page.GetByLabel("Name").FillAsync(name);
        await page.GetByLabel("Password").FillAsync(node.Passwords[name]);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Assertions.Expect(page.Locator("#who")).ToContainTextAsync(name);
    }

    /// <summary>The requests the guard stopped so far, taken out of the list the test's end checks.</summary>
    protected IReadOnlyList<string> TakeStopped()
    {
        var taken = new List<string>();
        while (outside.TryDequeue(out var url))
        {
            taken.Add(url);
        }
        return taken;
    }

    protected static Task OpenAsync(IPage page, ConsoleNode node, string route) =>
        page.GotoAsync(new Uri(node.Console, "#/" + route).ToString());

    protected static ILocator Notices(IPage page) => page.Locator("#notices");

    protected static Regex Text(string text) => new(Regex.Escape(text), RegexOptions.IgnoreCase);

    public virtual async Task DisposeAsync()
    {
        foreach (var context in contexts)
        {
            await context.CloseAsync();
        }
        Assert.True(outside.IsEmpty, "requests that left loopback: " + string.Join(", ", outside));
        Assert.True(faults.IsEmpty, string.Join("\n", faults));
    }
}

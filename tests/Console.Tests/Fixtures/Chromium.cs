using Microsoft.Playwright;

namespace Vornhaus.Console.Tests.Fixtures;

/// <summary>
/// One headless Debian Chromium for the whole test run, driven by Playwright; the browser is the system's,
/// never one Playwright downloads.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public const string EnvironmentVariable = "VORNHAUS_CHROMIUM";

    // Chromium's own connections to the outside (updates, sync, safe browsing) stay off: the tests see only loopback.
    private static readonly string[] Flags =
    [
        "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
        "--no-default-browser-check", "--disable-features=Translate,OptimizationHints,MediaRouter",
    ];

    private IPlaywright? playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        Environment.SetEnvironmentVariable("PLAYWRIGHT_BROWSERS_PATH", "0");
        var path = Find() ?? throw new InvalidOperationException(
            "Chromium was not found: install the Debian package 'chromium' (scripts/test does), or set " + EnvironmentVariable +
            " to the browser's executable.");
        // The whole suite runs test projects side by side; a busy machine is slow, not wrong.
        Assertions.SetDefaultExpectTimeout(15_000);
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            Args = Flags,
        });
    }

    /// <summary>The setting if given, else the first chromium on PATH.</summary>
    public static string? Find()
    {
        var given = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            return File.Exists(given) ? given : throw new InvalidOperationException($"{EnvironmentVariable} names {given}, which does not exist.");
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator)
            .Where(p => p.Length > 0)
            .SelectMany(p => new[] { Path.Combine(p, "chromium"), Path.Combine(p, "chromium-browser") })
            .FirstOrDefault(File.Exists);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.CloseAsync();
        }
        playwright?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<Chromium>
{
    public const string Name = "browser";
}

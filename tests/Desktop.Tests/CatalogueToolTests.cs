/*
 * Runs the launcher's tools command on small billing catalogues and checks its exit code, its
 * output and its error text. Fixture writes a catalogue to a temporary file, and Run starts the
 * launcher inside the test process with string writers in place of the console. Product ids come
 * back as lines and the two item lists as JSON arrays, so the tests parse them accordingly. The
 * last test starts the real executable instead and compares it with the catalogue the game ships.
 */
using System.Text.Json.Nodes;

namespace Vornhaus.Desktop.Tests;

/// <summary>"AlienSweep tools": the store's and the purchases' item lists rebuilt from a billing catalogue.</summary>
public class CatalogueToolTests
{
    // Kinds interleaved, so a list that keeps the wrong kind or loses the catalogue's order shows.
    private const string Catalogue = """
        {
          "CatalogueName": "Fixture",
          "Products": [
            { "Id": "a.pack", "Type": "Consumable", "Title": "A Pack", "Description": "Some gems.", "Price": 0.99, "CurrencyCode": "USD" },
            { "Id": "b.noads", "Type": "NonConsumable", "Title": "No Ads", "Description": "Gone.", "Price": 2.99, "CurrencyCode": "USD" },
            { "Id": "c.chest", "Type": "Consumable", "Title": "A Chest", "Description": "Many coins.", "Price": 4.99, "CurrencyCode": "EUR" },
            { "Id": "d.skin", "Type": "NonConsumable", "Title": "Skin", "Description": "Shiny.", "Price": 0.99, "CurrencyCode": "USD" }
          ]
        }
        """;

    /// <summary>
    /// The text need not be a catalogue: other tests pass broken JSON, or "stale" for a file that
    /// is to be overwritten. The random part of the name keeps tests from sharing a file.
    /// </summary>
    private static string Fixture(string text = Catalogue)
    {
        var path = Path.Combine(Path.GetTempPath(), "vh-catalogue-" + Guid.NewGuid().ToString("N")[..10] + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Puts "tools" in front of the arguments, so Run("--help") starts the launcher with "tools
    /// --help", and Run with no arguments tests the bare command.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = DesktopLauncher.Start(["tools", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Each_list_takes_its_kind_of_product_in_catalogue_order()
    {
        var file = Fixture();
        var ids = Run("product-ids", "--catalogue", file);
        Assert.Equal(0, ids.Code);
        // All four products are listed whatever their kind; trimming lets the check pass with
        // either line ending.
        Assert.Equal(["a.pack", "b.noads", "c.chest", "d.skin"], ids.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var store = Run("store-items", "--catalogue", file);
        Assert.Equal(0, store.Code);
        var packs = JsonNode.Parse(store.Out)!.AsArray();
        // Only the two consumables remain, a.pack before c.chest, although b.noads stands between
        // them in the catalogue.
        Assert.Equal(
            [("A Pack", "Some gems.", "a.pack"), ("A Chest", "Many coins.", "c.chest")],
            packs.Select(p => ((string)p!["Title"]!, (string)p["DisplayMessage"]!, (string)p["Identifier"]!)));
        // The catalogue has no field for a reward, so each pack carries Gems and 0, even c.chest,
        // whose description speaks of coins.
        Assert.All(packs, p => Assert.Equal(("Gems", 0), ((string)p!["ItemToGive"]!["Currency"]!, (int)p["ItemToGive"]!["Amount"]!)));

        var owned = Run("inapp-items", "--catalogue", file);
        Assert.Equal(0, owned.Code);
        Assert.Equal(["b.noads", "d.skin"], JsonNode.Parse(owned.Out)!.AsArray().Select(n => (string)n!["productId"]!));
    }

    [Fact]
    public void Out_replaces_the_file_with_the_list()
    {
        var file = Fixture();
        // The target already has content. If the tool appended to it, "stale" would stand before
        // the array and the parse below would fail.
        var target = Fixture("stale");
        var (code, text, _) = Run("inapp-items", "--catalogue", file, "--out", target);
        Assert.Equal(0, code);
        Assert.Contains("Wrote " + target, text, StringComparison.Ordinal);
        Assert.Equal(["b.noads", "d.skin"], JsonNode.Parse(File.ReadAllText(target))!.AsArray().Select(n => (string)n!["productId"]!));
    }

    /// <summary>
    /// Each row holds the arguments, the catalogue's text or null, the exit code and a part of the
    /// message. Wrong usage and an unreadable catalogue have different codes. "FILE" marks where
    /// the path goes, since the file is only written when the test runs.
    /// </summary>
    public static TheoryData<string[], string?, int, string> Failures => new()
    {
        { ["nonsense"], null, DesktopLauncher.ExitUsage, "Unknown tool: nonsense" },
        { [], null, DesktopLauncher.ExitUsage, "Usage: AlienSweep tools" },
        { ["product-ids", "--catalogue"], null, DesktopLauncher.ExitUsage, "--catalogue needs a file" },
        { ["product-ids", "--verbose"], null, DesktopLauncher.ExitUsage, "Unknown option: --verbose" },
        { ["product-ids", "--catalogue", "FILE"], "{ not json", DesktopLauncher.ExitFailure, "Could not read the catalogue: The billing settings file is not valid" },
        { ["product-ids", "--catalogue", "FILE"], """{ "Products": null }""", DesktopLauncher.ExitFailure, "Could not read the catalogue: its product list" },
        { ["store-items", "--catalogue", "FILE"], """{ "Products": [ { "Id": "x", "Type": "Consumable", "Title": "X", "Price": -1, "CurrencyCode": "USD" } ] }""", DesktopLauncher.ExitFailure, "needs a price of zero or more" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_command_or_catalogue_fails_with_its_reason(string[] args, string? catalogue, int code, string message)
    {
        var file = catalogue is null ? null : Fixture(catalogue);
        // The rows that contain "FILE" all bring a catalogue, so the path is not null where it is
        // put in.
        var result = Run([.. args.Select(a => a == "FILE" ? file! : a)]);
        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
        // Errors go to the error stream alone, so output redirected to a file never receives a
        // message or half a list.
        Assert.Equal(string.Empty, result.Out);
    }

    /// <summary>
    /// Help that was asked for is a success: it goes to the output with ExitOk, whereas the bare
    /// command in Failures prints its usage as an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, "inapp-items")]
    [InlineData(new[] { "store-items", "-h" }, "--catalogue <FILE>")]
    public void Help_describes_the_tools_and_their_flags(string[] args, string named)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(DesktopLauncher.ExitOk, code);
        Assert.Contains("Usage:", stdout, StringComparison.Ordinal);
        Assert.Contains(named, stdout, StringComparison.Ordinal);
        Assert.Equal(string.Empty, stderr);
    }

    [Theory]
    [InlineData("tools ", new[] { "product-ids", "store-items", "inapp-items", "--catalogue" })]
    [InlineData("AlienSweep tools inapp-items --", new[] { "--catalogue", "--out", "--help" })]
    public void The_suggest_directive_completes_tools_and_flags(string typed, string[] expected)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        // The number is the cursor's position, here the end of the typed text: "tools " gives
        // [suggest:6]. The trailing space counts, as it asks for the next word rather than for the
        // end of "tools". The line may start with the program's name or without it.
        var code = DesktopLauncher.Start([$"[suggest:{typed.Length}]", typed], stdout, stderr);
        Assert.Equal(DesktopLauncher.ExitOk, code);
        // Assert.Subset takes the larger set first, so the launcher may suggest more than the
        // expected words but must not miss one.
        Assert.Subset(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(), expected.ToHashSet());
    }

    [Fact]
    public void The_executable_lists_the_games_own_catalogue()
    {
        var (code, stdout, stderr) = AlienSweepProcess.Run(["tools", "product-ids"]);
        Assert.True(code == 0, stderr);
        // No --catalogue was given, so the expected ids are loaded from the tool's default path,
        // in the file's order.
        var shipped = Platform.Billing.BillingSettings.Load(CatalogueTool.DefaultCatalogue).Products.Select(p => p.Id).ToList();
        // Two empty lists would compare as equal, so an empty catalogue has to fail here.
        Assert.NotEmpty(shipped);
        Assert.Equal(shipped, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}

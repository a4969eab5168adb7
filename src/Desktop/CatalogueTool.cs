using System.Text.Json;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Desktop;

/// <summary>
/// "AlienSweep tools ...": rebuilds the item lists of the store and of the in-app purchases from the billing
/// catalogue, as a developer does after changing its products, and prints them (or writes them to a file).
/// </summary>
public static class CatalogueTool
{
    public const string Usage = """
        Usage: AlienSweep tools TOOL [--catalogue FILE] [--out FILE]

          product-ids    every product id of the catalogue, one a line
          store-items    the store's currency packs (JSON): one per consumable product, its title,
                         description and id, gems with amount 0 (set the amounts and icons afterwards)
          inapp-items    the in-app purchases' owned-for-good products (JSON): one per non-consumable
                         product, the id only (bind what each unlocks afterwards)

          --catalogue FILE   the billing catalogue to read (default: the game's own BillingSettings.json)
          --out FILE         write the list to FILE, replacing it, instead of printing it
        """;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The game's own catalogue, as shipped beside the executable.</summary>
    public static string DefaultCatalogue => Path.Combine(AppContext.BaseDirectory, "Resources", BillingSettings.ResourcePath + ".json");

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (args.Count == 0 || args[0] is "--help" or "-h")
        {
            (args.Count == 0 ? stderr : stdout).WriteLine(Usage);
            return args.Count == 0 ? DesktopLauncher.ExitUsage : DesktopLauncher.ExitOk;
        }

        var tool = args[0];
        string? catalogue = null;
        string? output = null;
        for (var i = 1; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag is not ("--catalogue" or "--out"))
            {
                return Fail(stderr, "Unknown option: " + flag);
            }

            if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
            {
                return Fail(stderr, flag + " needs a file");
            }

            if (flag == "--catalogue")
            {
                catalogue = args[++i];
            }
            else
            {
                output = args[++i];
            }
        }

        Func<BillingSettings, string>? render = tool switch
        {
            "product-ids" => s => string.Join(Environment.NewLine, CatalogueLists.ProductIds(s.Products)) + Environment.NewLine,
            "store-items" => s => JsonSerializer.Serialize(
                CatalogueLists.StoreCurrencyItems(s.Products).Select(c => new
                {
                    c.Title,
                    c.DisplayMessage,
                    c.Identifier,
                    ItemToGive = new { Currency = c.ItemToGive.Currency.ToString(), c.ItemToGive.Amount },
                }),
                Json) + Environment.NewLine,
            "inapp-items" => s => JsonSerializer.Serialize(CatalogueLists.NonConsumableItems(s.Products).Select(n => new { n.productId }), Json) + Environment.NewLine,
            _ => null,
        };
        if (render is null)
        {
            return Fail(stderr, "Unknown tool: " + tool);
        }

        BillingSettings settings;
        try
        {
            settings = BillingSettings.Load(catalogue ?? DefaultCatalogue);
        }
        catch (Exception e) when (e is BillingSettingsException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("Could not read the catalogue: " + e.Message);
            return DesktopLauncher.ExitFailure;
        }
        catch (NullReferenceException)
        {
            // The settings reader's check does not expect a null product list or product.
            stderr.WriteLine("Could not read the catalogue: its product list or one of its products is null.");
            return DesktopLauncher.ExitFailure;
        }

        var text = render(settings);
        if (output is null)
        {
            stdout.Write(text);
            return DesktopLauncher.ExitOk;
        }

        try
        {
            File.WriteAllText(output, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("Could not write " + output + ": " + e.Message);
            return DesktopLauncher.ExitFailure;
        }

        stdout.WriteLine("Wrote " + output + ".");
        return DesktopLauncher.ExitOk;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        stderr.WriteLine();
        stderr.WriteLine(Usage);
        return DesktopLauncher.ExitUsage;
    }
}

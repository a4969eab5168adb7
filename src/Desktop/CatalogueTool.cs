using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Parsing;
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
    /// <summary>The one line printed after a mistake; "AlienSweep tools --help" prints the whole help.</summary>
    public const string Usage = "Usage: AlienSweep tools TOOL [--catalogue FILE] [--out FILE]; AlienSweep tools --help describes the tools.";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    // Values are exactly what was typed: a leading "@" is no file to read arguments from.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The game's own catalogue, as shipped beside the executable.</summary>
    public static string DefaultCatalogue => Path.Combine(AppContext.BaseDirectory, "Resources", BillingSettings.ResourcePath + ".json");

    /// <summary>Runs "AlienSweep tools ARGS"; status 0 done, 1 the catalogue or the output failed, 2 a wrong argument.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var parse = Build(stdout, stderr).Parse(["tools", .. args], Parsing);
        if (parse.Errors.Count > 0)
        {
            return Fail(parse, stderr);
        }

        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>Answers the [suggest] directive (shell completion) for the executable's command line.</summary>
    public static int Complete(IReadOnlyList<string> args, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = Build(stdout, TextWriter.Null);
        var parse = root.Parse(args, Parsing);
        // Only the directive itself answers here: nothing else on such a line may run a tool.
        return parse.GetResult(root.Directives.OfType<SuggestDirective>().Single()) is not null && parse.Errors.Count == 0
            ? parse.Invoke(new InvocationConfiguration { Output = stdout, Error = TextWriter.Null })
            : DesktopLauncher.ExitUsage;
    }

    /// <summary>The executable's root with "tools" below it, so usage lines and completions read as typed.</summary>
    private static RootCommand Build(TextWriter stdout, TextWriter stderr)
    {
        var catalogue = FileOption("--catalogue", "The billing catalogue to read (default: the game's own BillingSettings.json).");
        var output = FileOption("--out", "Write the list to FILE, replacing it, instead of printing it.");

        Command Tool(string name, string description, Func<BillingSettings, string> render)
        {
            var tool = new Command(name, description);
            tool.SetAction(parse => Write(render, parse.GetValue(catalogue), parse.GetValue(output), stdout, stderr));
            return tool;
        }

        var tools = new Command("tools", "The developers' tools: the item lists rebuilt from the billing catalogue.")
        {
            catalogue,
            output,
            Tool("product-ids", "Every product id of the catalogue, one a line.",
                s => string.Join(Environment.NewLine, CatalogueLists.ProductIds(s.Products)) + Environment.NewLine),
            Tool("store-items", "The store's currency packs (JSON): one per consumable product, its title, description and id, " +
                "gems with amount 0 (set the amounts and icons afterwards).",
                s => JsonSerializer.Serialize(
                    CatalogueLists.StoreCurrencyItems(s.Products).Select(c => new
                    {
                        c.Title,
                        c.DisplayMessage,
                        c.Identifier,
                        ItemToGive = new { Currency = c.ItemToGive.Currency.ToString(), c.ItemToGive.Amount },
                    }),
                    Json) + Environment.NewLine),
            Tool("inapp-items", "The in-app purchases' owned-for-good products (JSON): one per non-consumable product, " +
                "the id only (bind what each unlocks afterwards).",
                s => JsonSerializer.Serialize(CatalogueLists.NonConsumableItems(s.Products).Select(n => new { n.productId }), Json) + Environment.NewLine),
        };
        // A bare "tools" is a mistake (status 2) that prints the usage line, as before.
        tools.SetAction(_ =>
        {
            stderr.WriteLine(Usage);
            return DesktopLauncher.ExitUsage;
        });

        var root = new RootCommand("Alien Sweep.") { HelpName = "AlienSweep" };
        foreach (var version in root.Options.OfType<VersionOption>().ToList())
        {
            root.Options.Remove(version);
        }
        root.Subcommands.Add(tools);
        return root;
    }

    /// <summary>A flag that names a file; without one (or with a blank one) it says so.</summary>
    private static Option<string> FileOption(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "FILE",
        Recursive = true,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0 || string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            {
                r.AddError(name + " needs a file");
                return null;
            }
            return r.Tokens[0].Value;
        },
    };

    /// <summary>The tools' own sentences for a mistake, then the usage line; nothing on standard output.</summary>
    private static int Fail(ParseResult parse, TextWriter stderr)
    {
        var unmatched = parse.UnmatchedTokens;
        var messages = parse.Errors.Where(e => e.SymbolResult is not CommandResult).Select(e => e.Message).ToList();
        if (unmatched.Count > 0)
        {
            var atTools = parse.CommandResult.Command.Name == "tools";
            messages.Insert(0, (atTools && !unmatched[0].StartsWith('-') ? "Unknown tool: " : "Unknown option: ") + unmatched[0]);
        }

        foreach (var message in messages)
        {
            stderr.WriteLine(message);
        }

        stderr.WriteLine();
        stderr.WriteLine(Usage);
        return DesktopLauncher.ExitUsage;
    }

    private static int Write(Func<BillingSettings, string> render, string? catalogue, string? output, TextWriter stdout, TextWriter stderr)
    {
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
}

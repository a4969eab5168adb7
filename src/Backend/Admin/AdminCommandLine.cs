/*
 * Builds the command tree of the backend's "admin" command line and leaves the work itself to the
 * caller's IRunner. Build makes the root, hangs the admin groups and their verbs below it and
 * swaps in an extended help action. Each option carries its own parser or validator, so a bad
 * value becomes a parse error and the command's action does not run. When a verb on the store
 * parses well, its action hands the ParseResult and a small handler to the runner, and the
 * runner's number becomes the exit status. AnswerUnknownCommand stands beside the tree: given a
 * finished parse, it either writes one line about an unknown word and returns a status, or returns
 * null to leave the parse to its normal action.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.Admin;

/// <summary>The admin commands and their options as one command tree: parsing, help and completions come from it.</summary>
internal static class AdminCommandLine
{
    /// <summary>What a command does once its options parsed and the store is open.</summary>
    public delegate Task Handler(AdminCli.Commands commands, CancellationToken ct);

    /// <summary>What the tree needs from its caller: how a command on the store runs, and what the demo images do.</summary>
    public interface IRunner
    {
        /// <summary>
        /// The handler gets only the Commands object and the token, so the ParseResult comes along
        /// here as the way to the typed options. The returned number is the action's result and so
        /// the exit status.
        /// </summary>
        Task<int> RunOnStoreAsync(ParseResult parse, Handler handler, CancellationToken ct);

        /// <summary>
        /// Gets the parsed folder but no ParseResult, so settings typed on the same line do not
        /// reach it. Its number is the exit status too.
        /// </summary>
        Task<int> MakeDemoImagesAsync(string folder, CancellationToken ct);
    }

    // Values are exactly what was typed: a leading "@" is no file to read arguments from.
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The settings the admin commands read (for help and completion; <see cref="Hosting.SettingsLoader"/> reads them).</summary>
    private static readonly (string Name, string HelpName, string Description, string[] Values)[] Settings =
    [
        ("--data-folder", "DIR", "Folder of the SQLite file and the creatives.", []),
        ("--database", "sqlite|postgres", "The store's database.", ["sqlite", "postgres"]),
        ("--connection", "STRING", "Database connection string (required for postgres).", []),
        ("--creative-folder", "DIR", "Where creative files are stored.", []),
        ("--demo-signature", "SIG", "Signature of the demo developer for seed-demo.", []),
    ];

    /// <summary>The executable's root with "admin" below it, so usage lines and completions read as typed.</summary>
    public static RootCommand Build(IRunner runner)
    {
        // HelpName is what usage lines print for the root; without it they would show the name of
        // the running executable.
        var root = new RootCommand("The publisher's backend service.") { HelpName = "Vornhaus.Backend" };
        // Help and the [suggest] directive stay; the backend has no version of its own to print.
        foreach (var version in root.Options.OfType<VersionOption>().ToList())
        {
            // The loop runs over the copy that ToList made, because removing from the collection
            // being enumerated would throw.
            root.Options.Remove(version);
        }
        root.Subcommands.Add(Admin(runner));
        // RootCommand adds one HelpOption itself, and Single fails at once if that ever stops
        // being so. The option is recursive, so an action set here answers --help at every level,
        // and Group calls the same action.
        var help = root.Options.OfType<HelpOption>().Single();
        // The library's action is wrapped, not replaced, so the usual page still comes from it.
        help.Action = new HelpWithEveryCommand(help.Action as HelpAction ?? new HelpAction());
        return root;
    }

    /// <summary>The library's help; that of "admin" also names every command down to its verb, so one page shows them all.</summary>
    private sealed class HelpWithEveryCommand(HelpAction standard) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets --help work on an incomplete line: "admin project create --help" lacks two required
        /// options, and without this the parse errors would win over the help. The wrapper has to
        /// say so itself, since the library looks at the outer action only.
        /// </summary>
        public override bool ClearsParseErrors => true;

        /// <summary>
        /// Writes the standard page and, when the command asked about is "admin" itself, the list
        /// of verbs after it. Other levels, such as "admin project --help", get the standard page
        /// alone.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            // Runs first so that the list lands below the standard page; its code is returned
            // unchanged.
            var code = standard.Invoke(parseResult);
            var command = parseResult.CommandResult.Command;
            if (command.Name == "admin")
            {
                // The prefix starts empty, so paths read as typed after "admin", for example
                // "project create".
                var rows = Leaves(command, "").ToList();
                // The longest path sets the column: "mediation remove-banner" has 23 characters,
                // so paths are padded to 25 and two spaces stay before the longest one's
                // description. Max throws on an empty list, so "admin" must keep at least one
                // visible command.
                var width = rows.Max(r => r.Path.Length) + 2;
                var output = parseResult.InvocationConfiguration.Output;
                output.WriteLine("Every command:");
                foreach (var (path, leaf) in rows)
                {
                    output.WriteLine("  " + path.PadRight(width) + leaf.Description);
                }
                output.WriteLine();
            }
            return code;
        }

        /// <summary>
        /// Walks the tree depth first in the order the commands were added. A command without
        /// subcommands gives one row; a group gives no row of its own but passes its name on in the
        /// prefix, so "creative" becomes "creative add", "creative edit" and so on. A hidden
        /// command is left out together with all below it.
        /// </summary>
        private static IEnumerable<(string Path, Command Command)> Leaves(Command command, string prefix) =>
            command.Subcommands.Where(c => !c.Hidden).SelectMany(c => c.Subcommands.Count == 0
                ? [(prefix + c.Name, c)]
                : Leaves(c, prefix + c.Name + " "));
    }

    /// <summary>
    /// Makes new Command and Option objects on each call. The order of the arguments below is also
    /// the order in which help lists the commands.
    /// </summary>
    private static Command Admin(IRunner runner)
    {
        // Makes a verb that works on the store. The options are not kept in variables, so their
        // values are reached through the ParseResult; renaming an option here therefore also
        // concerns the code that reads it by name.
        Command Leaf(string name, string description, Handler handler, params Option[] options)
        {
            var command = new Command(name, description);
            foreach (var option in options)
            {
                command.Options.Add(option);
            }
            // Nothing touches the store while the tree is built or a line is parsed; the runner is
            // called only once this action is invoked.
            command.SetAction((parse, ct) => runner.RunOnStoreAsync(parse, handler, ct));
            return command;
        }

        // An Argument<string> without a default must be given, so GetRequiredValue below has a
        // value when the action runs.
        var folder = new Argument<string>("FOLDER") { Description = "The folder the pictures go to (made if missing)." };
        // File.Exists is false for a folder and for a path that is not there, so both pass; only
        // an existing file is refused. The token count is checked first because the validator may
        // see a result without a token.
        folder.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && File.Exists(r.Tokens[0].Value))
            {
                r.AddError($"\"{r.Tokens[0].Value}\" is a file; make-demo-images writes into a folder.");
            }
        });
        // Built by hand instead of with Leaf, because it takes a positional argument and its
        // action goes to MakeDemoImagesAsync, past RunOnStoreAsync.
        var demoImages = new Command("make-demo-images", "Draw the demo images (scripts/make-demo-creatives calls it).") { folder };
        demoImages.SetAction((parse, ct) => runner.MakeDemoImagesAsync(parse.GetRequiredValue(folder), ct));

        // Each static lambda only picks the method to call on the Commands object. It captures
        // nothing, so the tree can be built for help or completion before any Commands object
        // exists.
        var admin = Group("admin",
            "The operator's command line. Settings as for the service, also from appsettings.json and " +
            "VORNHAUS_Backend__* variables; any setting also as --Backend:Name=value.",
            Leaf("migrate", "Create or upgrade the schema.", static (c, ct) => c.Migrate(ct)),
            Leaf("seed-demo", "Fill an EMPTY store with the demo publisher.", static (c, ct) => c.SeedDemo(ct), Author()),
            Leaf("versions", "History of switch and placement changes.", static (c, ct) => c.Versions(ct),
                Whole("--project", "The project's id.", required: true), OneOf<Platform>("--platform", "Only this platform.")),
            Group("developer", "Developers and their signatures.",
                Leaf("create", "Create a developer; prints the new signature once, only its hash is kept.", static (c, ct) => c.DeveloperCreate(ct),
                    Text("--name", "NAME", "The developer's name.", required: true),
                    Author()),
                Leaf("new-signature", "Replace a developer's signature; prints the new one once.", static (c, ct) => c.DeveloperNewSignature(ct),
                    Text("--name", "NAME", "The developer's name.", required: true),
                    Author()),
                Leaf("list", "List the developers.", static (c, ct) => c.DeveloperList(ct))),
            Group("project", "Projects (games).",
                Leaf("create", "Create a project.", static (c, ct) => c.ProjectCreate(ct),
                    Text("--developer", "NAME", "The developer's name.", required: true),
                    Text("--name", "NAME", "The project's name.", required: true),
                    Whole("--id", "The project's id (default: the next free one)."),
                    OneOf<Brand>("--brand", "The brand (default: Quarryhill)."),
                    OneOf<ProjectCategory>("--category", "The category (default: Casual)."),
                    Author()),
                Leaf("edit", "Change a project; options left out keep their values.", static (c, ct) => c.ProjectEdit(ct),
                    Whole("--id", "The project's id.", required: true),
                    Text("--name", "NAME", "The project's name."),
                    Text("--developer", "NAME", "The developer's name."),
                    OneOf<Brand>("--brand", "The brand."),
                    OneOf<ProjectCategory>("--category", "The category."),
                    Author()),
                Leaf("list", "List the projects.", static (c, ct) => c.ProjectList(ct)),
                Leaf("show", "Show a project with its switches per platform.", static (c, ct) => c.ProjectShow(ct),
                    Whole("--id", "The project's id.", required: true))),
            Group("switches", "A project's switches per platform.",
                Leaf("set", "Set switches; options left out keep their values.", static (c, ct) => c.SwitchesSet(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    Toggle("--test-ads", "Test ads."),
                    Toggle("--show-ads", "Show ads."),
                    Toggle("--show-cross-promo", "Show house ads."),
                    Toggle("--enable-log", "The game's log."),
                    OneOf<CampaignType>("--campaign-type", "The campaign type."),
                    OneOf<CampaignType>("--campaign-override", "The campaign override."),
                    Text("--store-link", "URL", "The store link."),
                    Author())),
            Group("placement", "Ad placements per platform.",
                Leaf("set", "Set a placement.", static (c, ct) => c.PlacementSet(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    OneOf<PlacementName>("--name", "The placement.", required: true),
                    OneOf<PlacementType>("--type", "Which ads it shows.", required: true),
                    Whole("--use", "1 to use it, 0 not to (default: 1).", "0|1"),
                    Author()),
                Leaf("remove", "Remove a placement.", static (c, ct) => c.PlacementRemove(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    OneOf<PlacementName>("--name", "The placement.", required: true),
                    Author()),
                Leaf("list", "List a project's placements.", static (c, ct) => c.PlacementList(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "Only this platform."))),
            Group("mediation", "Banners and ad network keys.",
                Leaf("banner", "Set the banner of a platform.", static (c, ct) => c.MediationBanner(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    Whole("--size", "Banner size, 1 to 4.", "1..4", required: true),
                    Whole("--position", "1 top, 2 bottom.", "1|2", required: true),
                    Number("--timer", "Seconds between banners, zero or more.", required: true),
                    Author()),
                Leaf("key", "Set an ad network key.", static (c, ct) => c.MediationKey(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    Network(),
                    Text("--key", "KEY", "The key.", required: true),
                    Author()),
                Leaf("remove-banner", "Remove the banner of a platform.", static (c, ct) => c.MediationRemoveBanner(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    Author()),
                Leaf("remove-key", "Remove an ad network key.", static (c, ct) => c.MediationRemoveKey(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<Platform>("--platform", "The platform.", required: true),
                    Network(),
                    Author()),
                Leaf("list", "List a project's banners and keys.", static (c, ct) => c.MediationList(ct),
                    Whole("--project", "The project's id.", required: true))),
            Group("campaign", "Which projects a project's house ads show.",
                Leaf("add", "Project N shows house ads of project M.", static (c, ct) => c.CampaignAdd(ct),
                    Whole("--project", "The project's id (N).", required: true),
                    Whole("--promote", "The promoted project's id (M).", "M", required: true),
                    Author()),
                Leaf("remove", "Stop promoting a project.", static (c, ct) => c.CampaignRemove(ct),
                    Whole("--project", "The project's id.", required: true),
                    Whole("--promote", "The promoted project's id.", "M", required: true),
                    Author()),
                Leaf("list", "List the projects a project promotes.", static (c, ct) => c.CampaignList(ct),
                    Whole("--project", "The project's id.", required: true))),
            Group("promo", "Promo sentences.",
                Leaf("add", "Add a promo sentence to a project.", static (c, ct) => c.PromoAdd(ct),
                    Whole("--project", "The project's id.", required: true),
                    Text("--text", "TEXT", "The sentence.", required: true),
                    Author()),
                Leaf("remove", "Remove a promo sentence.", static (c, ct) => c.PromoRemove(ct),
                    Whole("--id", "The promo sentence's id.", required: true),
                    Author()),
                Leaf("list", "List a project's promo sentences.", static (c, ct) => c.PromoList(ct),
                    Whole("--project", "The project's id.", required: true))),
            Group("creative", "House-ad creatives.",
                Leaf("add", "Copy a file to \"<project>/<file name>\" in the creative store and add it as a creative.", static (c, ct) => c.CreativeAdd(ct),
                    Whole("--project", "The project's id.", required: true),
                    OneOf<AdType>("--type", "The creative's type.", required: true),
                    ExistingFile("--file", "The file to copy.", required: true),
                    Text("--name", "NAME", "The creative's name (default: the project's)."),
                    Text("--as", "FILE-NAME", "The file name in the store (default: the file's own)."),
                    OneOf<Platform>("--platform", "Only this platform (default: all)."),
                    Text("--download-link", "URL", "Where a click leads (default: the store link)."),
                    Author()),
                Leaf("edit", "Change a creative; options left out keep their values.", static (c, ct) => c.CreativeEdit(ct),
                    Whole("--id", "The creative's id.", required: true),
                    Text("--name", "NAME", "The creative's name."),
                    OneOf<AdType>("--type", "The creative's type."),
                    PlatformOrAll(),
                    Text("--download-link", "URL|none", "Where a click leads; none for the store link."),
                    Author()),
                Leaf("remove", "Remove a creative (and its file, unless another creative uses it).", static (c, ct) => c.CreativeRemove(ct),
                    Whole("--id", "The creative's id.", required: true),
                    Toggle("--keep-file", "Keep the file in the store."),
                    Author()),
                Leaf("list", "List a project's creatives.", static (c, ct) => c.CreativeList(ct),
                    Whole("--project", "The project's id.", required: true))),
            Group("base", "The creative base handed to the game (a CDN); else the server's own address.",
                Leaf("set", "Set the creative base.", static (c, ct) => c.BaseSet(ct),
                    Text("--url", "URL", "The base URL.", required: true),
                    Text("--type", "TYPE", $"The URL type (default: {Endpoints.CrossPromoUrlType})."),
                    Author()),
                Leaf("clear", "Clear the creative base.", static (c, ct) => c.BaseClear(ct),
                    Text("--type", "TYPE", $"The URL type (default: {Endpoints.CrossPromoUrlType})."),
                    Author())),
            Group("user", "People who sign in to the console.",
                Leaf("add", "Add a console user; prints a one-time password once, only a slow hash is kept.", static (c, ct) => c.UserAdd(ct),
                    Text("--name", "NAME", "The user's name.", required: true),
                    Role(required: true),
                    Author()),
                Leaf("list", "List the console users.", static (c, ct) => c.UserList(ct)),
                Leaf("remove", "Remove a console user and end their sessions.", static (c, ct) => c.UserRemove(ct),
                    Text("--name", "NAME", "The user's name.", required: true),
                    Author()),
                Leaf("role", "Change a console user's role.", static (c, ct) => c.UserRole(ct),
                    Text("--name", "NAME", "The user's name.", required: true),
                    Role(required: true),
                    Author())),
            Group("audit", "The audit log of every change and sign-in.",
                Leaf("verify", "Walk the audit log's hash chain; names the first row that does not match.", static (c, ct) => c.AuditVerify(ct)),
                Leaf("list", "List the audit log, newest first.", static (c, ct) => c.AuditList(ct),
                    Whole("--limit", "How many rows (default: 20)."),
                    Whole("--before", "Only rows before this id.", "ID"))),
            Group("analytics", "The batches the games sent to analytics/collect.",
                Leaf("summary", "Per level: starts, wins, fails; scene loads; house ads per ad SDK name and placement: displays, clicks.",
                    static (c, ct) => c.AnalyticsSummary(ct),
                    Whole("--project", "Only this project.")),
                Leaf("chart", "The same as two bar charts in one picture.", static (c, ct) => c.AnalyticsChartCommand(ct),
                    PngOut(),
                    Whole("--project", "Only this project."))),
            demoImages);

        // Put on "admin" once instead of on each verb. Recursive lets them stand after a verb as
        // well, as in "admin project list --database sqlite"; without it the parser would refuse
        // them there.
        foreach (var (name, helpName, description, values) in Settings)
        {
            var setting = new Option<string>(name) { Description = description, HelpName = helpName, Recursive = true };
            // The values are suggestions for completion and do not limit what the parser accepts.
            // For a setting with an empty array this adds no words.
            setting.CompletionSources.Add(values);
            admin.Options.Add(setting);
        }
        return admin;
    }

    /// <summary>
    /// Makes a command that only holds others. A nested group must be complete before it is passed
    /// in, which the nested calls in Admin see to.
    /// </summary>
    private static Command Group(string name, string description, params Command[] subcommands)
    {
        var group = new Command(name, description);
        foreach (var subcommand in subcommands)
        {
            group.Subcommands.Add(subcommand);
        }
        // Runs when the group is typed without a verb. It fetches the help action from the root of
        // the parse, so the page equals that of --help, including the full list for "admin". The
        // cast holds because Build put a synchronous action there; an asynchronous help action
        // would break this line.
        group.SetAction(parse =>
        {
            ((SynchronousCommandLineAction)parse.RootCommandResult.Command.Options.OfType<HelpOption>().Single().Action!).Invoke(parse);
            // The help action's own code is dropped here: a group alone counts as a wrong
            // argument, while the same page asked for with --help returns that code.
            return 2;
        });
        return group;
    }

    /// <summary>
    /// A command of commands given alone prints its help (its action); given with an unknown word it says
    /// so. Both are a wrong argument (status 2), as they always were. Null when the parse did not stop at one.
    /// </summary>
    public static int? AnswerUnknownCommand(ParseResult parse, TextWriter error)
    {
        // These are the words the parser could not place, in the order typed.
        var unmatched = parse.UnmatchedTokens;
        // Answers only for a group whose parse ended in errors and left words over. A verb with a
        // bad option is left to the library's error output, and --help is no ParseErrorAction, so
        // it still prints its page.
        if (parse.CommandResult.Command.Subcommands.Count == 0 || parse.Action is not ParseErrorAction || unmatched.Count == 0)
        {
            return null;
        }
        // For "admin project frob --x 1" the parse stops at "project" with "frob", "--x" and "1"
        // left over. The walk up the parents gives "project", the first leftover word adds "frob",
        // and the message names "project frob".
        var words = new List<string>();
        // Goes from the innermost command outwards, so each name is inserted in front to restore
        // the typed order. It ends before "admin", or after the root when "admin" was not typed.
        for (var r = parse.CommandResult; r is not null && r.Command.Name != "admin"; r = r.Parent as CommandResult)
        {
            words.Insert(0, r.Command.Name);
        }
        // Stops at the first word with a dash, so options and their values stay out of the quoted
        // command.
        words.AddRange(unmatched.TakeWhile(t => !t.StartsWith('-')));
        // The first leftover word decides: "admin --foo" is reported as an unknown option, "admin
        // foo" as an unknown command.
        error.WriteLine(unmatched[0].StartsWith('-')
            ? $"Unknown option \"{unmatched[0]}\"; see --help."
            : $"Unknown command \"{string.Join(' ', words)}\"; see --help.");
        return 2;
    }

    /// <summary>
    /// Added verb by verb and not recursive, so the list commands refuse it.
    /// </summary>
    private static Option<string> Author() => Text("--author", "NAME", "Who made the change, for the revisions and the audit log (default: the login name).");

    private static Option<string> Text(string name, string helpName, string description, bool required = false) =>
        new(name) { Description = description, HelpName = helpName, Required = required };

    /// <summary>
    /// Gives null when the option is left out, which keeps "not given" apart from a typed 0. Only
    /// digits with an optional leading sign pass: "-5" does, while "1,000", "2.0" and 2147483648
    /// (one above the int range) are refused with the same message. A helpName such as "1..4" is
    /// only a label; no range is checked here.
    /// </summary>
    private static Option<int?> Whole(string name, string description, string helpName = "N", bool required = false) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            Required = required,
            CustomParser = r => int.TryParse(Single(r), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : Refuse<int?>(r, $"Option {name} must be a whole number."),
        };

    /// <summary>
    /// Takes a decimal point and an exponent whatever the machine's culture: "1.5" and "1e3" pass,
    /// "1,5" does not. IsFinite is needed because double.TryParse also accepts "NaN" and turns
    /// "1e999" into infinity.
    /// </summary>
    private static Option<double?> Number(string name, string description, bool required = false) =>
        new(name)
        {
            Description = description,
            HelpName = "SECONDS",
            Required = required,
            CustomParser = r => double.TryParse(Single(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? d
                : Refuse<double?>(r, $"Option {name} must be a number."),
        };

    /// <summary>A yes/no switch: alone it means true; true/1/yes/on and false/0/no/off as values.</summary>
    private static Option<OnOff?> Toggle(string name, string description)
    {
        // Has three outcomes: left out is null, "--show-ads" alone is true, "--show-ads off" is
        // false. Null is what lets "switches set" tell an untouched switch from one turned off.
        // The words match in lower case only, and a word right after the switch is taken as its
        // value.
        var option = new Option<OnOff?>(name)
        {
            Description = description,
            HelpName = "true|false",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0
                ? new OnOff(true)
                : r.Tokens[0].Value switch
                {
                    "true" or "1" or "yes" or "on" => new OnOff(true),
                    "false" or "0" or "no" or "off" => new OnOff(false),
                    var v => Refuse<OnOff?>(r, $"Option {name} must be true or false, not \"{v}\"."),
                },
        };
        option.CompletionSources.Add("true", "false");
        return option;
    }

    /// <summary>One of an enumeration's exact names; long lists go into the description instead of the value's label.</summary>
    private static Option<T?> OneOf<T>(string name, string description, bool required = false) where T : struct, Enum
    {
        var names = string.Join(", ", Names<T>.All);
        // Its length, bars included, picks the layout. Up to 32 characters it is the value's label
        // itself; above that the names move into the description and the label comes from the
        // option, so "--campaign-type" would give "CAMPAIGN-TYPE".
        var label = string.Join('|', Names<T>.All);
        var option = new Option<T?>(name)
        {
            Description = label.Length <= 32 ? description : $"{description} One of {names}.",
            HelpName = label.Length <= 32 ? label : name.TrimStart('-').ToUpperInvariant(),
            Required = required,
            CustomParser = r => Names<T>.TryParse(Single(r), out var value) ? value : Refuse<T?>(r, $"Option {name} must be one of {names}."),
        };
        // The library suggests the members of an enumeration by itself. Clearing that leaves
        // Names<T>.All as the one list behind suggestions, help and error message.
        option.CompletionSources.Clear();
        option.CompletionSources.Add([.. Names<T>.All]);
        return option;
    }

    /// <summary>
    /// The role stays a string and TryParseRole decides whether it is valid. The three words are
    /// written out in the label, the message and the completions, so a change of roles has to touch
    /// all of them.
    /// </summary>
    private static Option<string> Role(bool required)
    {
        var option = Text("--role", "viewer|editor|admin", "Viewers read; editors also publish; admins also manage people.", required);
        option.Validators.Add(r =>
        {
            // No value passes here, since a missing option is the business of Required.
            if (r.GetValueOrDefault<string>() is { } v && !People.ConsoleUsers.TryParseRole(v, out _))
            {
                r.AddError("Option --role must be one of viewer, editor, admin.");
            }
        });
        option.CompletionSources.Add("viewer", "editor", "admin");
        return option;
    }

    /// <summary>
    /// A string rather than OneOf&lt;Platform&gt;, because "creative edit" needs three answers:
    /// left out keeps the value, "all" lifts the limit, and a name sets one platform. A nullable
    /// Platform could not tell the first two apart.
    /// </summary>
    private static Option<string> PlatformOrAll()
    {
        var option = Text("--platform", "P|all", "Only this platform, or all.");
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && v != "all" && !Names<Platform>.TryParse(v, out _))
            {
                r.AddError($"Option --platform must be one of {string.Join(", ", Names<Platform>.All)}, or all.");
            }
        });
        option.CompletionSources.Add([.. Names<Platform>.All, "all"]);
        return option;
    }

    /// <summary>
    /// Has no validator: the list of networks feeds help and completion, and another word goes
    /// through the parse as typed.
    /// </summary>
    private static Option<string> Network()
    {
        var option = Text("--network", "NETWORK", $"The ad network, one of {string.Join(", ", MediationNetworks.All)}.", required: true);
        option.CompletionSources.Add([.. MediationNetworks.All]);
        return option;
    }

    /// <summary>
    /// Looks at the disk during parsing, so a mistyped path is reported before the runner is
    /// called. A folder is refused too, as File.Exists is false for it.
    /// </summary>
    private static Option<string> ExistingFile(string name, string description, bool required = false)
    {
        var option = Text(name, "PATH", description, required);
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } path && !File.Exists(path))
            {
                r.AddError($"There is no file \"{path}\".");
            }
        });
        return option;
    }

    private static Option<string> PngOut()
    {
        var option = Text("--out", "FILE.png", "The PNG picture to write.", required: true);
        option.Validators.Add(r =>
        {
            // Only the ending is checked, in any case: "chart.PNG" passes, "chart.jpg" does not.
            if (r.GetValueOrDefault<string>() is { } path && !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError("The chart is a PNG picture: --out must end with .png.");
            }
        });
        return option;
    }

    /// <summary>
    /// The typed word for options that take one value. The count is checked so that a result
    /// without a token does not throw on the index.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// Lets a parser refuse a value inside an expression. The error stops the command's action, so
    /// the default returned here only fills the expression's type and does not reach a handler.
    /// </summary>
    private static T Refuse<T>(ArgumentResult r, string message)
    {
        r.AddError(message);
        return default!;
    }
}

/// <summary>The value of a yes/no switch (a plain bool option would only take true or false after it).</summary>
internal readonly record struct OnOff(bool Value);

/*
 * Runs the operator's admin commands against the backend's store and turns how they end into an
 * exit status. RunAsync parses the words and invokes the tree that AdminCommandLine builds; a
 * command that needs the store comes back through Runner.RunOnStoreAsync, which opens and migrates
 * the store and hands a new Commands to the handler. Commands reads its options through Values and
 * changes configuration by reading a scope's latest document, editing it and publishing it with
 * the ETag it was read at. Refusals travel as exceptions: AdminException for the operator's input
 * ends with 2, StoreException for the state of the store ends with 1.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Text.Json.Nodes;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Admin;

/// <summary>The operator's command line: "Vornhaus.Backend admin NOUN VERB --option value ...".</summary>
internal static class AdminCli
{
    /// <summary>
    /// Splits the arguments into settings and the remaining words, then runs those words. The rest
    /// must not begin with "admin", because the overload below puts that word in front itself.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var (options, rest) = SettingsLoader.Load(args);
        return await RunAsync(options, rest, output, error, ct).ConfigureAwait(false);
    }

    /// <summary>Runs "admin ARGS" on settings already read; status 0 done, 1 the store failed, 2 a wrong argument.</summary>
    public static async Task<int> RunAsync(BackendOptions options, string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        // The tree gets the Runner at build time, so a command that matches calls back into this
        // class with the same options and writers.
        var root = AdminCommandLine.Build(new Runner(options, output, error));
        // The tree starts at the executable, so the noun needs "admin" before it: the arguments
        // "project list" are parsed as "admin project list". A help word has to be rewritten
        // before this step, or the parser would take it for a command's name.
        var parse = root.Parse(["admin", .. HelpWordAsOption(args)], AdminCommandLine.Parsing);
        // Asked before anything is invoked: a result other than null means the mistake has been
        // answered and is itself the status to return.
        if (AdminCommandLine.AnswerUnknownCommand(parse, error) is { } unknown)
        {
            return unknown;
        }
        // For a store command this is the number RunOnStoreAsync returned. An exception it does
        // not catch passes through here to the caller, since Invocation turns the library's own
        // handler off.
        var code = await parse.InvokeAsync(Invocation(output, error), ct).ConfigureAwait(false);
        // The library's mistakes end with 1; here a wrong argument has always been 2.
        return parse.Action is ParseErrorAction ? 2 : code;
    }

    /// <summary>Answers the [suggest] directive (shell completion) for the executable's command line.</summary>
    public static async Task<int> CompleteAsync(string[] args, TextWriter output, CancellationToken ct = default)
    {
        // Completion needs the names in the tree and no store, so default options do and no
        // settings are read. Error text goes to TextWriter.Null, because the shell reads what is
        // printed as suggestions.
        var root = AdminCommandLine.Build(new Runner(new BackendOptions(), output, TextWriter.Null));
        // These arguments are parsed as they stand, without "admin" in front, because completion
        // covers the executable's whole command line and not just the words after that noun.
        var parse = root.Parse(args, AdminCommandLine.Parsing);
        // Only the directive itself answers here: nothing else on such a line may run a command.
        return parse.GetResult(root.Directives.OfType<SuggestDirective>().Single()) is not null && parse.Errors.Count == 0
            ? await parse.InvokeAsync(Invocation(output, TextWriter.Null), ct).ConfigureAwait(false)
            : 2;
    }

    /// <summary>
    /// Shared by running and completing, so that the library's help texts and parse errors reach
    /// the caller's writers instead of the console.
    /// </summary>
    private static InvocationConfiguration Invocation(TextWriter output, TextWriter error) => new()
    {
        Output = output,
        Error = error,
        // Faults other than the ones handled below stay visible with their stack, and Ctrl+C ends a command at once.
        EnableDefaultExceptionHandler = false,
        ProcessTerminationTimeout = null,
    };

    /// <summary>"admin help creative add" reads as "admin creative add --help", as it always did.</summary>
    private static string[] HelpWordAsOption(string[] args)
    {
        // Looks at the words before the first option and no further, so an option's value may be
        // "help": in "creative add --name help" the words are "creative" and "add", and the line
        // stays as it is.
        var words = args.TakeWhile(a => !a.StartsWith('-')).ToList();
        var help = words.IndexOf("help");
        // Drops the first "help" and asks for help at the end instead. "creative help add --type
        // x" has the words creative, help, add; index 1 is left out, the two arguments from
        // "--type" on are kept, and the result is "creative add --type x --help".
        return help < 0 ? args : [.. words.Where((_, i) => i != help), .. args.Skip(words.Count), "--help"];
    }

    /// <summary>
    /// Carries out what the parser chose. The integer each method returns becomes the exit status,
    /// so expected failures are written to the error writer here and not thrown on.
    /// </summary>
    private sealed class Runner(BackendOptions options, TextWriter output, TextWriter error) : AdminCommandLine.IRunner
    {
        /// <summary>
        /// Needs neither settings nor a store, so it works where no database is set up.
        /// </summary>
        public async Task<int> MakeDemoImagesAsync(string folder, CancellationToken ct)
        {
            IReadOnlyList<string> files;
            try
            {
                // WriteAll stands alone in the try, so the message about the folder is given for a
                // failure to write images and not for a failure to print their names below.
                files = DemoImages.WriteAll(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                await error.WriteLineAsync($"Could not write the demo images into \"{folder}\": {ex.Message}").ConfigureAwait(false);
                return 1;
            }
            foreach (var file in files)
            {
                await output.WriteLineAsync(file).ConfigureAwait(false);
            }
            return 0;
        }

        /// <summary>
        /// Wraps a store command: resolve the settings, open the store, migrate it, run the
        /// handler, and turn the outcome into 0, 1 or 2. Handlers therefore report failure by
        /// throwing and need not return anything.
        /// </summary>
        public async Task<int> RunOnStoreAsync(ParseResult parse, AdminCommandLine.Handler handler, CancellationToken ct)
        {
            ResolvedSettings settings;
            try
            {
                // Has its own try so that an ArgumentException counts as a wrong setting here and
                // nowhere else; one thrown later by a handler is not passed off as the operator's
                // mistake.
                settings = ResolvedSettings.From(options);
            }
            catch (ArgumentException ex)
            {
                await error.WriteLineAsync(ex.Message).ConfigureAwait(false);
                return 2;
            }
            // A mistyped folder would otherwise make an empty store without a word, and the command would
            // seem to work on nothing.
            var newFile = settings.DatabaseKind == DatabaseKind.Sqlite && settings.SqliteFile is { } storeFile && !File.Exists(storeFile);
            // Whether the SQLite file exists had to be asked before this line, since opening and
            // migrating can create it. The store is disposed after the status has been chosen, on
            // success and failure alike.
            await using var store = settings.OpenStore();
            try
            {
                // Runs before the handler of each store command, so the commands can rely on the
                // current schema. It is inside the try because this is where a database that
                // cannot be reached may first show.
                await store.MigrateAsync(ct).ConfigureAwait(false);
                // Said after the migration, when the new store is really there, and on the error
                // writer, so that a script reading the command's output does not find the notice
                // among its rows.
                if (newFile)
                {
                    await error.WriteLineAsync($"There was no store in {settings.DataFolder}: a new, empty one was made there.").ConfigureAwait(false);
                }
                // A handler that returns has succeeded, even when it found nothing to remove;
                // refusals have to be thrown to give another status.
                await handler(new Commands(store, settings, options, new Values(parse), output), ct).ConfigureAwait(false);
                return 0;
            }
            catch (AdminException ex)
            {
                // The operator's input was wrong: a missing option, a value out of range, a name
                // or file that does not exist.
                await error.WriteLineAsync(ex.Message).ConfigureAwait(false);
                return 2;
            }
            catch (StoreException ex)
            {
                // The command was well formed but the store's state forbids it, for example a
                // project that is already promoted or a document someone else published meanwhile.
                await error.WriteLineAsync(ex.Message).ConfigureAwait(false);
                return 1;
            }
            catch (Exception ex) when (DatabaseWait.IsUnreachable(ex))
            {
                // Has to stand before the DbException clause: clauses are tried in order, and a
                // lost connection can surface as a DbException too, which would then be reported
                // as a refusal by the database.
                await error.WriteLineAsync($"Could not reach the database, nothing was changed: {DatabaseWait.Reason(ex)}").ConfigureAwait(false);
                return 1;
            }
            catch (System.Data.Common.DbException ex)
            {
                // Takes the database errors that the filter above let pass. Exceptions that fit
                // none of these clauses leave the method with their stack.
                await error.WriteLineAsync($"The database refused the command: {DatabaseWait.Reason(ex)}").ConfigureAwait(false);
                return 1;
            }
        }
    }

    /// <summary>The parsed options by name; the parser already refused unknown, missing and malformed ones.</summary>
    internal sealed class Values(ParseResult parse)
    {
        /// <summary>
        /// Names are passed without the dashes; null means the option was not given. The type asked
        /// for must suit the option as declared, which is why creative edit reads --platform as
        /// text: there it also takes "all".
        /// </summary>
        public string? Get(string name) => parse.GetValue<string>("--" + name);

        public string Require(string name) => Get(name) ?? throw Missing(name);

        /// <summary>
        /// Null alone counts as missing, so "--id 0" passes here and it is up to the command to
        /// check the range.
        /// </summary>
        public int RequireInt(string name) => GetInt(name) ?? throw Missing(name);

        public int? GetInt(string name) => parse.GetValue<int?>("--" + name);

        public double RequireDouble(string name) => parse.GetValue<double?>("--" + name) ?? throw Missing(name);

        /// <summary>
        /// Has three outcomes: on gives true, off gives false and an omitted option gives null.
        /// Commands that change some settings and keep the rest depend on telling off from omitted.
        /// </summary>
        public bool? GetBool(string name) => parse.GetValue<OnOff?>("--" + name)?.Value;

        public T RequireName<T>(string name) where T : struct, Enum => GetName<T>(name) ?? throw Missing(name);

        /// <summary>
        /// Null for an option that was not given, which callers read as a default, as "keep what is
        /// there" or as "no filter", depending on the command.
        /// </summary>
        public T? GetName<T>(string name) where T : struct, Enum => parse.GetValue<T?>("--" + name);

        /// <summary>
        /// An AdminException, so a missing option ends with status 2 like the mistakes the parser
        /// finds itself.
        /// </summary>
        private static AdminException Missing(string name) => new($"Option --{name} is required.");
    }

    /// <summary>
    /// Holds the commands' work; one instance serves one run. The commands that change something
    /// check their input first, make the change next and print last, so a success line is not
    /// printed for a change that was refused.
    /// </summary>
    internal sealed class Commands(IBackendStore store, ResolvedSettings settings, BackendOptions options, Values a, TextWriter o)
    {
        /// <summary>
        /// Writes through the same store as the commands do, so that an entry appended inside
        /// RunAtomicallyAsync belongs to the same unit as the change it records.
        /// </summary>
        private readonly AuditLog audit = new(store, TimeProvider.System);

        /// <summary>
        /// The name recorded with a change: --author when given, otherwise the operating system
        /// account that runs the command.
        /// </summary>
        private string Author => a.Get("author") ?? Environment.UserName;

        /// <summary>
        /// Builds a new service each time it is read, so a method that both reads and publishes
        /// keeps it in a local variable.
        /// </summary>
        private ConfigService Config => new(store, audit, TimeProvider.System, settings.CreativeFolder);

        /// <summary>
        /// Changes one scope's document as <paramref name="change"/> says and publishes it on the revision it
        /// was read at, the one way configuration changes; returns the document as published.
        /// </summary>
        private async Task<ProjectDocument> PublishAsync(ConfigScope scope, Action<ProjectDocument> change, CancellationToken ct)
        {
            // One service for the read and the publish that follows.
            var config = Config;
            // The revision to build on, with its ETag. Null means the scope has no project, a
            // fault of the store's contents and so status 1.
            var state = await config.GetForWriteAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {scope.ProjectId}.");
            var document = new ConfigReader().ReadProject(state.Document)
                ?? throw new StoreException($"The latest revision of {scope} does not read as a document.");
            // Edits the document in memory; nothing is stored until the publish below. If the
            // callback throws, the configuration stays as it was.
            change(document);
            // The ETag read above goes along, so a revision published by someone else between the
            // read and this call makes the result Stale instead of being overwritten.
            var published = await PublishedAsync(config, new PublishRequest(scope, ConfigDocument.ToJson(document), state.ETag, Author), ct).ConfigureAwait(false);
            // Read back from what was published and not from the edited copy: an entry added under
            // a temporary key has its real id only here, and PromoAdd and CreativeAdd look for it.
            return new ConfigReader().ReadProject(published)!;
        }

        /// <summary>
        /// The counterpart of PublishAsync for the creative bases. It works on the raw JSON, so
        /// members of the document beside "bases" are published again unchanged.
        /// </summary>
        private async Task<JsonObject> PublishBasesAsync(Action<JsonObject> change, CancellationToken ct)
        {
            var config = Config;
            var state = await config.GetForWriteAsync(ConfigScope.Bases, ct).ConfigureAwait(false)
                ?? throw new StoreException("The creative bases cannot be read.");
            // The edits go to a copy, which leaves the state as it was read.
            var document = (JsonObject)state.Document.DeepClone();
            // A document without a "bases" object gets an empty one first, so that the callback
            // can set or remove an entry without checking for null.
            document["bases"] ??= new JsonObject();
            change(document["bases"]!.AsObject());
            return await PublishedAsync(config, new PublishRequest(ConfigScope.Bases, document, state.ETag, Author), ct).ConfigureAwait(false);
        }

        /// <summary>
        /// Turns a publish result into the document or an exception. Invalid content is the
        /// operator's to correct and becomes AdminException, with the problems joined into one
        /// line; Stale and NotFound concern the store and become StoreException.
        /// </summary>
        private static async Task<JsonObject> PublishedAsync(ConfigService config, PublishRequest request, CancellationToken ct) =>
            await config.PublishAsync(request, ct).ConfigureAwait(false) switch
            {
                PublishResult.Published p => p.State.Document,
                PublishResult.Invalid i => throw new AdminException(string.Join(" ", i.Problems.Select(p => p.Message))),
                PublishResult.Stale => throw new StoreException($"{request.Scope} was published by someone else meanwhile; nothing was changed, run the command again."),
                PublishResult.NotFound n => throw new StoreException(n.Message),
                _ => throw new InvalidOperationException("An unknown publish result."),
            };

        /// <summary>The platform a project's shared parts are published from: its first record, or Google before it has one.</summary>
        private async Task<ConfigScope> SharedScopeAsync(int projectId, CancellationToken ct)
        {
            // An empty list does not tell whether the project exists at all. Callers learn that
            // from the read or publish that follows, which fails for an unknown id.
            var platforms = await store.ListPlatformsAsync(projectId, ct).ConfigureAwait(false);
            return ConfigScope.Of(projectId, platforms.Count > 0 ? platforms[0].Platform : Platform.Google);
        }

        /// <summary>
        /// Null stands both for a scope that does not exist and for a document that does not read.
        /// Commands that add or set something throw on it; those that remove something take it as
        /// nothing to remove.
        /// </summary>
        private async Task<ProjectDocument?> ReadAsync(ConfigScope scope, CancellationToken ct) =>
            await Config.GetForWriteAsync(scope, ct).ConfigureAwait(false) is { } state ? new ConfigReader().ReadProject(state.Document) : null;

        /// <summary>
        /// For changes made directly in the store: creating a developer or project and replacing a
        /// signature. Callers run it inside RunAtomicallyAsync with that block's token. Published
        /// changes carry the author in their PublishRequest instead.
        /// </summary>
        private Task<AuditEntry> Audit(string action, string target, JsonObject detail, CancellationToken ct) =>
            audit.AppendAsync(Author, action, target, detail.ToJsonString(), ct);


        private Task Line(string text) => o.WriteLineAsync(text);

        /// <summary>
        /// Has no migration step of its own, because RunOnStoreAsync has already brought the schema
        /// up to date before a handler runs. What is left is to report the version reached.
        /// </summary>
        internal async Task Migrate(CancellationToken ct)
        {
            await Line($"Schema at version {await store.GetSchemaVersionAsync(ct).ConfigureAwait(false)} ({store.Kind}).").ConfigureAwait(false);
        }

        internal async Task SeedDemo(CancellationToken ct)
        {
            var author = Author;
            CreativeFiles.RemoveStaleParts(settings.CreativeFolder);
            var outcome = await DemoSeeder.EnsureAsync(store, settings.CreativeFolder, options.DemoSignature, author, ct).ConfigureAwait(false);
            // Seeding twice is refused as well: a store that already holds the demo gives
            // AlreadySeeded and ends with status 1, the same as one holding other data.
            if (outcome is DemoSeeder.Outcome.AlreadySeeded or DemoSeeder.Outcome.NotEmpty)
            {
                throw new StoreException("The store is not empty; the demo publisher goes only into an empty store.");
            }
            // A repaired store has been seeded too, so this adds a line and goes on to the success
            // message.
            if (outcome == DemoSeeder.Outcome.Repaired)
            {
                await Line("The store held a half-written demo publisher from an interrupted seed; it was removed first.").ConfigureAwait(false);
            }
            await Line($"Seeded the demo publisher: project {DemoCatalog.GameProjectId} \"{DemoCatalog.GameName}\" promoting " +
                string.Join(", ", DemoCatalog.Promoted.Select(g => $"{g.ProjectId} \"{g.Name}\"")) + ".").ConfigureAwait(false);
        }

        /// <summary>
        /// The platform filter is applied here, to the rows the store returns for the whole
        /// project; without --platform each row is printed. Ids are right-aligned to five places,
        /// so 42 comes after three blanks.
        /// </summary>
        internal async Task Versions(CancellationToken ct)
        {
            var project = a.RequireInt("project");
            var platform = a.GetName<Platform>("platform");
            foreach (var v in await store.ListVersionsAsync(project, ct).ConfigureAwait(false))
            {
                if (platform is null || v.Platform == platform)
                {
                    await Line($"{v.Id,5}  {v.ChangedAt:yyyy-MM-dd HH:mm:ss}Z  {v.Author,-12}  {v.Platform,-6}  {v.Kind,-10}  {v.Snapshot}").ConfigureAwait(false);
                }
            }
        }

        /// <summary>
        /// Makes the signature here and gives the store its hash alone, so the printed text is the
        /// one chance to note it down.
        /// </summary>
        internal async Task DeveloperCreate(CancellationToken ct)
        {
            var name = Text(a.Require("name"), "Developer name");
            var signature = SignatureHash.NewSignature();
            // Declared outside the block because the atomic callback sets it and the message after
            // the block needs it.
            var id = 0;
            // The developer and the audit entry are written as one unit: if either fails, neither
            // should remain.
            await store.RunAtomicallyAsync(async t =>
            {
                id = await store.CreateDeveloperAsync(name, SignatureHash.Of(signature).ToArray(), t).ConfigureAwait(false);
                await Audit("developer create", name, new JsonObject { ["id"] = id }, t).ConfigureAwait(false);
            }, ct).ConfigureAwait(false);
            // Printed after the atomic block has ended, so a signature is not shown for a
            // developer whose creation failed.
            await Line($"Developer {id} \"{name}\" created. Signature (shown only now, keep it safe):").ConfigureAwait(false);
            await Line(signature).ConfigureAwait(false);
        }

        /// <summary>
        /// Replaces the stored hash, which is what ends the old signature. The developer is looked
        /// up first, so an unknown name ends with status 2 before a signature is made.
        /// </summary>
        internal async Task DeveloperNewSignature(CancellationToken ct)
        {
            var developer = await Developer(a.Require("name"), ct).ConfigureAwait(false);
            var signature = SignatureHash.NewSignature();
            // The new hash and its audit entry stand or fall together, as when a developer is
            // created.
            await store.RunAtomicallyAsync(async t =>
            {
                await store.SetDeveloperSignatureAsync(developer.Id, SignatureHash.Of(signature).ToArray(), t).ConfigureAwait(false);
                await Audit("developer new-signature", developer.Name, new JsonObject { ["id"] = developer.Id }, t).ConfigureAwait(false);
            }, ct).ConfigureAwait(false);
            await Line($"New signature of \"{developer.Name}\" (shown only now; the old one no longer works):").ConfigureAwait(false);
            await Line(signature).ConfigureAwait(false);
        }

        internal async Task DeveloperList(CancellationToken ct)
        {
            foreach (var d in await store.ListDevelopersAsync(ct).ConfigureAwait(false))
            {
                await Line($"{d.Id,5}  {d.Name}  (since {d.CreatedAt:yyyy-MM-dd})").ConfigureAwait(false);
            }
        }

        /// <summary>
        /// Writes to the store directly and records its own audit entry, because PublishAsync
        /// starts from an existing project's document and there is none yet.
        /// </summary>
        internal async Task ProjectCreate(CancellationToken ct)
        {
            var developer = await Developer(a.Require("developer"), ct).ConfigureAwait(false);
            var name = Text(a.Require("name"), "Project name");
            var id = a.GetInt("id");
            var brand = a.GetName<Brand>("brand") ?? Brand.Quarryhill;
            var category = a.GetName<ProjectCategory>("category") ?? ProjectCategory.Casual;
            // An id given by the operator wins; the store is asked for the next one only without
            // --id.
            var projectId = id ?? await store.NextProjectIdAsync(ct).ConfigureAwait(false);
            // Catches a given id such as 0 or -3, which is not null and so got past the default
            // above.
            if (projectId <= 0)
            {
                throw new AdminException("A project id is a positive number.");
            }
            await store.RunAtomicallyAsync(async t =>
            {
                await store.CreateProjectAsync(new ProjectRecord(projectId, developer.Id, name, brand, category), t).ConfigureAwait(false);
                await Audit("project create", "project/" + projectId.ToString(CultureInfo.InvariantCulture),
                    new JsonObject { ["name"] = name, ["developer"] = developer.Name, ["brand"] = brand.ToString(), ["category"] = category.ToString() }, t)
                    .ConfigureAwait(false);
            }, ct).ConfigureAwait(false);
            await Line($"Project {projectId} \"{name}\" created for \"{developer.Name}\". Set its switches per platform next.").ConfigureAwait(false);
        }

        /// <summary>
        /// Options left out keep their values: name, brand and category come from the project's
        /// record, the developer from the document being edited.
        /// </summary>
        internal async Task ProjectEdit(CancellationToken ct)
        {
            var project = await Project(a.RequireInt("id"), ct).ConfigureAwait(false);
            var name = a.Get("name") is { } n ? Text(n, "Project name") : project.Name;
            // Looked up even though only its name is needed: an unknown developer is refused here
            // with status 2, and the document gets the name as the store holds it.
            var developer = a.Get("developer") is { } d ? (await Developer(d, ct).ConfigureAwait(false)).Name : null;
            var brand = a.GetName<Brand>("brand") ?? project.Brand;
            var category = a.GetName<ProjectCategory>("category") ?? project.Category;
            // These fields belong to the project and not to one platform, so they are published
            // through the shared scope.
            await PublishAsync(await SharedScopeAsync(project.Id, ct).ConfigureAwait(false),
                doc => doc.Project = new ProjectPart(name, developer ?? doc.Project.Developer, brand, category), ct).ConfigureAwait(false);
            await Line($"Project {project.Id} updated.").ConfigureAwait(false);
        }

        internal async Task ProjectList(CancellationToken ct)
        {
            foreach (var p in await store.ListProjectsAsync(ct).ConfigureAwait(false))
            {
                await Line($"{p.Id,5}  {p.Name,-20}  {p.Brand,-12}  {p.Category,-12}  developer {p.DeveloperId}").ConfigureAwait(false);
            }
        }

        internal async Task ProjectShow(CancellationToken ct)
        {
            var project = await Project(a.RequireInt("id"), ct).ConfigureAwait(false);
            await Line($"Project {project.Id} \"{project.Name}\", brand {project.Brand}, category {project.Category}, developer {project.DeveloperId}").ConfigureAwait(false);
            foreach (var p in await store.ListPlatformsAsync(project.Id, ct).ConfigureAwait(false))
            {
                await Line($"  {p.Platform}: {AnswerWriter.SwitchesSnapshot(p.Switches)}").ConfigureAwait(false);
            }
            var promoted = await store.ListPromotionsAsync(project.Id, ct).ConfigureAwait(false);
            await Line("  promotes: " + (promoted.Count == 0 ? "nothing" : string.Join(", ", promoted))).ConfigureAwait(false);
        }

        /// <summary>
        /// Merges the options given into the platform's present switches and publishes the whole
        /// set. This is also how a platform gets its first record, which PlacementSet requires.
        /// </summary>
        internal async Task SwitchesSet(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.RequireName<Platform>("platform");
            var scope = ConfigScope.Of(projectId, platform);
            // A platform without switches starts from these: ads shown, test ads, cross promotion
            // and the log off, and both campaign types LocalCampaign.
            var current = (await ReadAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {projectId}.")).Switches
                ?? new ProjectSwitches(false, true, false, false, CampaignType.LocalCampaign, CampaignType.LocalCampaign);
            var link = a.Get("store-link");
            // Each value is the option if given, otherwise the current one. With ShowAds true,
            // "--show-ads off" gives false, which is not null and so replaces it; leaving the
            // option out gives null and keeps true.
            var updated = new ProjectSwitches(
                a.GetBool("test-ads") ?? current.TestAds,
                a.GetBool("show-ads") ?? current.ShowAds,
                a.GetBool("show-cross-promo") ?? current.ShowCrossPromo,
                a.GetBool("enable-log") ?? current.EnableLog,
                a.GetName<CampaignType>("campaign-type") ?? current.CampaignType,
                a.GetName<CampaignType>("campaign-override") ?? current.CampaignOverride,
                link is null ? current.StoreLink : Url(link, "Store link"));
            await PublishAsync(scope, doc => doc.Switches = updated, ct).ConfigureAwait(false);
            await Line($"Project {projectId} on {platform}: {AnswerWriter.SwitchesSnapshot(updated)}").ConfigureAwait(false);
        }

        internal async Task PlacementSet(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            // The use falls back to 1 and not to the stored number: the entry is replaced as a
            // whole, so setting a placement again without --use puts it back to 1.
            var placement = new PlacementRecord(a.RequireName<Platform>("platform"), a.RequireName<PlacementName>("name"),
                a.RequireName<PlacementType>("type"), a.GetInt("use") ?? 1);
            var scope = ConfigScope.Of(projectId, placement.Platform);
            var current = await ReadAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {projectId}.");
            // A placement needs the platform's switches to exist first; this says so in the
            // operator's terms before a publish is tried.
            if (current.Switches is null)
            {
                throw new StoreException($"Project {projectId} has no {placement.Platform} record; set its switches first.");
            }
            // Assigning by name adds the placement or replaces the one of that name, so a scope
            // holds at most one entry per placement name.
            await PublishAsync(scope, doc => doc.Placements[placement.Placement] = new PlacementPart(placement.Type, placement.Use), ct).ConfigureAwait(false);
            await Line($"Placement {placement.Placement} of project {projectId} on {placement.Platform}: {placement.Type}, use {placement.Use}.").ConfigureAwait(false);
        }

        internal async Task PlacementRemove(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.RequireName<Platform>("platform");
            var name = a.RequireName<PlacementName>("name");
            var scope = ConfigScope.Of(projectId, platform);
            // The comparison with true folds the null of a scope that cannot be read into "not
            // there".
            var removed = (await ReadAsync(scope, ct).ConfigureAwait(false))?.Placements.ContainsKey(name) == true;
            // Nothing is published when there is nothing to remove, which keeps empty revisions
            // out of the history. The command still ends with 0 and its message tells the two
            // cases apart.
            if (removed)
            {
                await PublishAsync(scope, doc => doc.Placements.Remove(name), ct).ConfigureAwait(false);
            }
            await Line(removed ? $"Placement {name} removed." : $"Project {projectId} has no placement {name} on {platform}.").ConfigureAwait(false);
        }

        internal async Task PlacementList(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.GetName<Platform>("platform");
            foreach (var p in await store.ListPlacementsAsync(projectId, ct).ConfigureAwait(false))
            {
                if (platform is null || p.Platform == platform)
                {
                    await Line($"{p.Platform,-6}  {p.Placement,-16}  {p.Type,-10}  use {p.Use}").ConfigureAwait(false);
                }
            }
        }

        internal async Task MediationBanner(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var banner = new BannerRecord(a.RequireName<Platform>("platform"), a.RequireInt("size"), a.RequireInt("position"),
                a.RequireDouble("timer"));
            // Both ends of the ranges are allowed: size 4 and position 2 pass, size 5 and position
            // 3 do not, and a timer of 0 is accepted.
            if (banner.BannerSize is < 1 or > 4 || banner.BannerPosition is < 1 or > 2 || banner.AdTimer < 0)
            {
                throw new AdminException("Banner size is 1 to 4, position 1 (top) or 2 (bottom), the timer zero or more seconds.");
            }
            // A platform's document holds a single banner, so this replaces the one that was
            // there.
            await PublishAsync(ConfigScope.Of(projectId, banner.Platform), doc => doc.Banner = new BannerPart(banner.BannerSize, banner.BannerPosition, banner.AdTimer), ct)
                .ConfigureAwait(false);
            await Line($"Banner of project {projectId} on {banner.Platform} set.").ConfigureAwait(false);
        }

        internal async Task MediationKey(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.RequireName<Platform>("platform");
            var network = a.Require("network");
            var value = Text(a.Require("key"), "Key", 200);
            // Checked before publishing, so a mistyped network gets the list of known names and
            // status 2 instead of becoming a new entry.
            if (!MediationNetworks.IsKnown(network))
            {
                throw new AdminException("Network must be one of " + string.Join(", ", MediationNetworks.All) + ".");
            }
            await PublishAsync(ConfigScope.Of(projectId, platform), doc => doc.Keys[network] = value, ct).ConfigureAwait(false);
            await Line($"Key {network} of project {projectId} on {platform} set.").ConfigureAwait(false);
        }

        internal async Task MediationRemoveBanner(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.RequireName<Platform>("platform");
            var scope = ConfigScope.Of(projectId, platform);
            // As with placements, the document is looked at first, so a revision is published only
            // if there is a banner to take out.
            var removed = (await ReadAsync(scope, ct).ConfigureAwait(false))?.Banner is not null;
            if (removed)
            {
                await PublishAsync(scope, doc => doc.Banner = null, ct).ConfigureAwait(false);
            }
            await Line(removed ? "Banner removed." : "There was no such banner row.").ConfigureAwait(false);
        }

        internal async Task MediationRemoveKey(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var platform = a.RequireName<Platform>("platform");
            var network = a.Require("network");
            var scope = ConfigScope.Of(projectId, platform);
            // The network is not checked against the known names here: one without an entry simply
            // gets the answer that there is no such row.
            var removed = (await ReadAsync(scope, ct).ConfigureAwait(false))?.Keys.ContainsKey(network) == true;
            if (removed)
            {
                await PublishAsync(scope, doc => doc.Keys.Remove(network), ct).ConfigureAwait(false);
            }
            await Line(removed ? "Key removed." : "There was no such key row.").ConfigureAwait(false);
        }

        internal async Task MediationList(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            foreach (var b in await store.ListBannersAsync(projectId, ct).ConfigureAwait(false))
            {
                // The timer is written with the invariant culture, so 1.5 has a point under any
                // system locale.
                await Line($"banner  {b.Platform,-6}  size {b.BannerSize}  position {b.BannerPosition}  timer {b.AdTimer.ToString(CultureInfo.InvariantCulture)} s").ConfigureAwait(false);
            }
            foreach (var k in await store.ListMediationKeysAsync(projectId, ct).ConfigureAwait(false))
            {
                await Line($"key     {k.Platform,-6}  {k.Network,-12}  {k.AdKey}").ConfigureAwait(false);
            }
        }

        /// <summary>
        /// Goes through the refusals from cheapest to last: promoting itself, unknown project,
        /// unknown promoted project, already promoted, list full. Each has its own message, and
        /// nothing is published until they have all passed.
        /// </summary>
        internal async Task CampaignAdd(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var promoted = a.RequireInt("promote");
            // The store's own refusals, in its words, before the document would say them per key.
            if (projectId == promoted)
            {
                throw new StoreException("A project cannot promote itself.");
            }
            var scope = await SharedScopeAsync(projectId, ct).ConfigureAwait(false);
            var current = await ReadAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {projectId}.");
            if (await store.GetProjectAsync(promoted, ct).ConfigureAwait(false) is null)
            {
                throw new StoreException($"There is no project {promoted}.");
            }
            if (current.Promotes.Contains(promoted))
            {
                throw new StoreException($"Project {projectId} already promotes project {promoted}.");
            }
            // Tested before the addition, so a list that has reached exactly MaxPromotedProjects
            // is full and the new entry cannot take it past the limit.
            if (current.Promotes.Count >= StoreLimits.MaxPromotedProjects)
            {
                throw new StoreException($"Project {projectId} already promotes {current.Promotes.Count} projects, as many as the game asks creatives for in one " +
                    "request; remove one first.");
            }
            await PublishAsync(scope, doc => doc.Promotes.Add(promoted), ct).ConfigureAwait(false);
            await Line($"Project {projectId} now promotes project {promoted}.").ConfigureAwait(false);
        }

        internal async Task CampaignRemove(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var promoted = a.RequireInt("promote");
            var scope = await SharedScopeAsync(projectId, ct).ConfigureAwait(false);
            var removed = (await ReadAsync(scope, ct).ConfigureAwait(false))?.Promotes.Contains(promoted) == true;
            if (removed)
            {
                await PublishAsync(scope, doc => doc.Promotes.Remove(promoted), ct).ConfigureAwait(false);
            }
            await Line(removed ? $"Project {projectId} no longer promotes project {promoted}." : "There was no such promotion.").ConfigureAwait(false);
        }

        internal async Task CampaignList(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            foreach (var id in await store.ListPromotionsAsync(projectId, ct).ConfigureAwait(false))
            {
                // A promoted project that is no longer found still gets its line, with the id and
                // an empty name.
                var p = await store.GetProjectAsync(id, ct).ConfigureAwait(false);
                await Line($"{id,5}  {p?.Name}").ConfigureAwait(false);
            }
        }

        internal async Task PromoAdd(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            var text = Text(a.Require("text"), "Promo text", 200);
            var scope = await SharedScopeAsync(projectId, ct).ConfigureAwait(false);
            // Read before the change so that the keys can be compared afterwards; this is how the
            // new text's id is found.
            var before = await ReadAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {projectId}.");
            // A key with NewPrefix marks an entry without an id yet. The 1 need only be unique
            // within this document, which adds a single text.
            var after = await PublishAsync(scope, doc => doc.PromoTexts[ConfigDocument.NewPrefix + "1"] = text, ct).ConfigureAwait(false);
            // The new id is the key that was not there before: keys 4 and 7 before, and 4, 7 and 9
            // after, leave 9. Single insists on exactly one such key.
            var id = after.PromoTexts.Keys.Except(before.PromoTexts.Keys).Single();
            await Line($"Promo text {id} added to project {projectId}.").ConfigureAwait(false);
        }

        /// <summary>
        /// The operator gives just the text's id, but publishing needs its project. So the texts of
        /// all projects are listed and searched, and the project found decides the scope.
        /// </summary>
        internal async Task PromoRemove(CancellationToken ct)
        {
            var id = a.RequireInt("id");
            var projects = (await store.ListProjectsAsync(ct).ConfigureAwait(false)).Select(p => p.Id).ToList();
            var found = (await store.ListPromoTextsAsync(projects, ct).ConfigureAwait(false)).FirstOrDefault(t => t.Id == id);
            var removed = found is not null;
            if (found is not null)
            {
                await PublishAsync(await SharedScopeAsync(found.ProjectId, ct).ConfigureAwait(false),
                    doc => doc.PromoTexts.Remove(ConfigDocument.Id(id)), ct).ConfigureAwait(false);
            }
            await Line(removed ? $"Promo text {id} removed." : $"There is no promo text {id}.").ConfigureAwait(false);
        }

        internal async Task PromoList(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            foreach (var t in await store.ListPromoTextsAsync([projectId], ct).ConfigureAwait(false))
            {
                await Line($"{t.Id,5}  {t.Message}").ConfigureAwait(false);
            }
        }

        /// <summary>
        /// Checks the arguments and the picture, stores the file, then publishes the creative. The
        /// file comes before the document so that a published creative does not point at a file
        /// that has yet to be stored.
        /// </summary>
        internal async Task CreativeAdd(CancellationToken ct)
        {
            var project = await Project(a.RequireInt("project"), ct).ConfigureAwait(false);
            var type = a.RequireName<AdType>("type");
            var source = a.Require("file");
            // Without --as the stored name is the last part of the path: "art/spring/a.png" is
            // stored as "a.png". The checks below apply to this name and not to the source path.
            var fileName = a.Get("as") ?? Path.GetFileName(source);
            var name = Text(a.Get("name") ?? project.Name, "Name", 100);
            var platform = a.GetName<Platform>("platform");
            var download = a.Get("download-link") is { } d ? Url(d, "Download link") : null;
            if (ContentRules.FileNameProblem(fileName) is { } problem)
            {
                throw new AdminException(problem);
            }
            if (!CreativeTypes.IsAllowed(fileName))
            {
                throw new AdminException("A creative is one of " + string.Join(", ", CreativeTypes.ByExtension.Keys) + ".");
            }
            if (!File.Exists(source))
            {
                throw new AdminException($"There is no file \"{source}\".");
            }
            // Comes after the check that the file exists because it is given the source itself,
            // along with the name it will be stored under.
            if (CreativePictures.Problem(source, fileName) is { } unshowable)
            {
                throw new AdminException(unshowable);
            }
            // The link is relative and starts with the project's id, such as "12/a.png", so equal
            // file names of two projects do not collide.
            var link = $"{project.Id}/{fileName}";
            var destination = ContentRules.ResolveCreativePath(settings.CreativeFolder, link);
            // A symbolic link on the way would send the file to a place other than the one the
            // link text names, so such a destination is refused before anything is written.
            if (ContentRules.PassesThroughLink(settings.CreativeFolder, destination))
            {
                throw new AdminException($"\"{link}\" in the creative folder is a symbolic link or lies below one; creatives are plain files there.");
            }
            CreativeFiles.RemoveStaleParts(settings.CreativeFolder);
            // The block closes the source file as soon as it is stored, before the configuration
            // is touched.
            await using (var input = File.OpenRead(source))
            {
                // PostgreSQL: into the database, from which every node serves it; SQLite: into the creative folder.
                await CreativeFiles.StoreAsync(store, settings.CreativeFolder, link, input, ct).ConfigureAwait(false);
            }
            // A creative for one platform is published in that platform's document; one for all
            // platforms goes through the shared scope.
            var scope = platform is { } only ? ConfigScope.Of(project.Id, only) : await SharedScopeAsync(project.Id, ct).ConfigureAwait(false);
            var before = await ReadAsync(scope, ct).ConfigureAwait(false) ?? throw new StoreException($"There is no project {project.Id}.");
            var after = await PublishAsync(scope, doc => doc.Creatives[ConfigDocument.NewPrefix + "1"] = new CreativePart(name, type, link, platform, download), ct)
                .ConfigureAwait(false);
            // The id is again the one key that was not there before the publish.
            var id = after.Creatives.Keys.Except(before.Creatives.Keys).Single();
            await Line($"Creative {id} ({type}) stored as \"{link}\".").ConfigureAwait(false);
        }

        /// <summary>
        /// Rewrites the creative's entry under its present id, taking what was not given from the
        /// stored record. The file link is carried over, so an edit does not move or replace the
        /// file.
        /// </summary>
        internal async Task CreativeEdit(CancellationToken ct)
        {
            var id = a.RequireInt("id");
            var creative = await store.GetCreativeAsync(id, ct).ConfigureAwait(false) ?? throw new AdminException($"There is no creative {id}.");
            var name = a.Get("name") is { } n ? Text(n, "Name", 100) : creative.Name;
            var type = a.GetName<AdType>("type") ?? creative.AdType;
            // Has to tell three cases apart: omitted keeps the platform, "all" clears it to null,
            // which stands for every platform, and anything else must be a platform's name.
            var platform = a.Get("platform") switch
            {
                null => creative.Platform,
                "all" => null,
                var p => Names<Platform>.TryParse(p, out var named) ? named : throw new AdminException("Option --platform must be one of " + string.Join(", ", Names<Platform>.All) + ", or all."),
            };
            // The same pattern: omitted keeps the link and "none" clears it, after which the list
            // shows "(store link)" for this creative.
            var download = a.Get("download-link") switch
            {
                null => creative.DownloadLink,
                "none" => null,
                var d => Url(d, "Download link"),
            };
            // The scope comes from the creative as it was read, because that document holds the
            // entry now. A creative moved from Google to all is thus published through Google's
            // document, with the new platform inside the entry.
            await PublishAsync(await CreativeScopeAsync(creative, ct).ConfigureAwait(false),
                doc => doc.Creatives[ConfigDocument.Id(id)] = new CreativePart(name, type, creative.FileLink, platform, download), ct).ConfigureAwait(false);
            await Line($"Creative {id} updated.").ConfigureAwait(false);
        }

        internal async Task CreativeRemove(CancellationToken ct)
        {
            var id = a.RequireInt("id");
            var keep = a.GetBool("keep-file") ?? false;
            var removed = await store.GetCreativeAsync(id, ct).ConfigureAwait(false);
            // An unknown id is an answer and not an error here, so the command ends with 0,
            // whereas creative edit refuses it with 2.
            if (removed is null)
            {
                await Line($"There is no creative {id}.").ConfigureAwait(false);
                return;
            }
            await PublishAsync(await CreativeScopeAsync(removed, ct).ConfigureAwait(false), doc => doc.Creatives.Remove(ConfigDocument.Id(id)), ct)
                .ConfigureAwait(false);
            // Asked after the publish, when this creative is gone from the list, so a match means
            // another one shares the file. If two creatives use "12/a.png", removing the first
            // keeps the file and removing the second deletes it.
            var stillUsed = (await store.ListCreativesAsync(removed.ProjectId, ct).ConfigureAwait(false)).Any(c => c.FileLink == removed.FileLink);
            if (!keep && !stillUsed)
            {
                await CreativeFiles.DeleteAsync(store, settings.CreativeFolder, removed.FileLink, ct).ConfigureAwait(false);
            }
            await Line($"Creative {id} removed.").ConfigureAwait(false);
        }

        /// <summary>A scope whose document holds the creative: its own platform's, or the shared one for a creative of every platform.</summary>
        private async Task<ConfigScope> CreativeScopeAsync(CreativeRecord creative, CancellationToken ct) =>
            creative.Platform is { } only ? ConfigScope.Of(creative.ProjectId, only) : await SharedScopeAsync(creative.ProjectId, ct).ConfigureAwait(false);

        internal async Task CreativeList(CancellationToken ct)
        {
            var projectId = a.RequireInt("project");
            foreach (var c in await store.ListCreativesAsync(projectId, ct).ConfigureAwait(false))
            {
                // A null platform is shown as "all" and a null download link as "(store link)",
                // matching what creative edit does with "all" and "none".
                await Line($"{c.Id,5}  {c.AdType,-17}  {c.FileLink,-36}  {c.Platform?.ToString() ?? "all"}  {c.DownloadLink ?? "(store link)"}").ConfigureAwait(false);
            }
        }

        internal async Task BaseSet(CancellationToken ct)
        {
            var type = a.Get("type") ?? Endpoints.CrossPromoUrlType;
            var url = Url(a.Require("url"), "Base URL");
            // Stored with a slash at the end whichever way it was typed: a base ending in "/ads"
            // becomes "/ads/", and one ending in "/ads/" stays the same.
            await PublishBasesAsync(bases => bases[type] = url.EndsWith('/') ? url : url + "/", ct).ConfigureAwait(false);
            await Line($"Creative base for {type} set.").ConfigureAwait(false);
        }

        internal async Task BaseClear(CancellationToken ct)
        {
            var type = a.Get("type") ?? Endpoints.CrossPromoUrlType;
            // Removing a type that has no entry is no error; the document is published and
            // confirmed just the same.
            await PublishBasesAsync(bases => bases.Remove(type), ct).ConfigureAwait(false);
            await Line($"Creative base for {type} cleared; the server's own address is handed out.").ConfigureAwait(false);
        }

        internal async Task UserAdd(CancellationToken ct)
        {
            var name = Text(a.Require("name"), "User name", 64);
            // Read before the user is added, so a wrong role ends the command without leaving an
            // account behind.
            var role = RequireRole();
            var password = await Users().AddAsync(name, role, Author, ct).ConfigureAwait(false);
            await Line($"User \"{name}\" ({ConsoleUsers.RoleName(role)}) added. One-time password (shown only now, hand it over safely):").ConfigureAwait(false);
            await Line(password).ConfigureAwait(false);
        }

        internal async Task UserList(CancellationToken ct)
        {
            foreach (var u in await Users().ListAsync(ct).ConfigureAwait(false))
            {
                var last = u.LastSignInAt is { } at ? at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "Z" : "never";
                await Line($"{u.Name,-20}  {ConsoleUsers.RoleName(u.Role),-6}  since {u.CreatedAt:yyyy-MM-dd}  last sign-in {last}").ConfigureAwait(false);
            }
        }

        internal async Task UserRemove(CancellationToken ct)
        {
            var name = a.Require("name");
            // False means there was no such user; that is reported as an answer, with status 0.
            var removed = await Users().RemoveAsync(name, Author, ct).ConfigureAwait(false);
            await Line(removed ? $"User \"{name}\" removed; their sessions have ended." : $"There is no user \"{name}\".").ConfigureAwait(false);
        }

        internal async Task UserRole(CancellationToken ct)
        {
            var name = a.Require("name");
            var role = RequireRole();
            var changed = await Users().SetRoleAsync(name, role, Author, ct).ConfigureAwait(false);
            await Line(changed ? $"User \"{name}\" is now {ConsoleUsers.RoleName(role)}." : $"There is no user \"{name}\".").ConfigureAwait(false);
        }

        internal async Task AuditVerify(CancellationToken ct)
        {
            var result = await audit.VerifyAsync(ct).ConfigureAwait(false);
            // A mismatch is thrown and not just printed, so that the command ends with 1 and a
            // scheduled check can notice it by the status.
            if (!result.Intact)
            {
                throw new StoreException($"The audit log does not match from row {result.FirstBadRow}: {result.Problem} ({result.RowsChecked} row(s) before it match).");
            }
            await Line($"Audit log intact: {result.RowsChecked} rows.").ConfigureAwait(false);
        }

        internal async Task AuditList(CancellationToken ct)
        {
            // Without --limit 20 rows are asked for; without --before the list has no upper bound.
            var rows = await audit.ListAsync(a.GetInt("limit") ?? 20, a.GetInt("before"), ct).ConfigureAwait(false);
            foreach (var r in rows)
            {
                await Line($"{r.Id,6}  {r.At:yyyy-MM-dd HH:mm:ss}Z  {r.Actor,-12}  {r.Action,-18}  {r.Target}  {r.Detail}").ConfigureAwait(false);
            }
        }

        private ConsoleUsers Users() => new(store, audit, TimeProvider.System);

        /// <summary>
        /// Goes through ConsoleUsers and not through an enum option, so the accepted words are the
        /// role names that the user commands also print.
        /// </summary>
        private ConsoleRole RequireRole() =>
            ConsoleUsers.TryParseRole(a.Require("role"), out var role) ? role : throw new AdminException("Option --role must be one of viewer, editor, admin.");

        internal async Task AnalyticsSummary(CancellationToken ct)
        {
            var project = a.GetInt("project");
            var summary = await store.SummariseAnalyticsAsync(project, ct).ConfigureAwait(false);
            // The numbers in the summary are formatted with the invariant culture, so the text
            // does not change with the machine's locale.
            await Line(string.Create(CultureInfo.InvariantCulture,
                $"{summary.Batches} batch(es), {summary.Events} event(s){(project is { } p ? $" of project {p}" : "")}.")).ConfigureAwait(false);
            if (summary.FarPast + summary.FarFuture > 0)
            {
                await Line(string.Create(CultureInfo.InvariantCulture,
                    $"Flagged: {summary.FarPast} event(s) timed far in the past, {summary.FarFuture} far in the future (a device clock set wrong).")).ConfigureAwait(false);
            }
            await Line("").ConfigureAwait(false);
            // The widths here, 24 for names and 8 for counts, must be kept equal to those of the
            // rows below or the columns drift apart.
            await Line($"{"level",-24} {"starts",8} {"wins",8} {"fails",8}").ConfigureAwait(false);
            foreach (var l in summary.Levels)
            {
                await Line(string.Create(CultureInfo.InvariantCulture, $"{l.Progression1,-24} {l.Starts,8} {l.Completes,8} {l.Fails,8}")).ConfigureAwait(false);
            }
            // The scenes table is left out when there are no rows; the headings for levels and ads
            // are printed even when nothing follows them.
            if (summary.Scenes.Count > 0)
            {
                await Line("").ConfigureAwait(false);
                await Line($"{"scene",-24} {"loads",8}").ConfigureAwait(false);
                foreach (var scene in summary.Scenes)
                {
                    await Line(string.Create(CultureInfo.InvariantCulture, $"{scene.Scene,-24} {scene.Loads,8}")).ConfigureAwait(false);
                }
            }
            await Line("").ConfigureAwait(false);
            await Line($"{"ad SDK name",-24} {"placement",-24} {"displays",8} {"clicks",8}").ConfigureAwait(false);
            foreach (var ad in summary.Ads)
            {
                await Line(string.Create(CultureInfo.InvariantCulture, $"{ad.AdSdkName,-24} {ad.AdPlacement,-24} {ad.Shows,8} {ad.Clicks,8}")).ConfigureAwait(false);
            }
        }

        /// <summary>
        /// Carries the suffix because the class that draws the chart is called AnalyticsChart, and
        /// a method of that name would hide it in here.
        /// </summary>
        internal async Task AnalyticsChartCommand(CancellationToken ct)
        {
            var output = a.Require("out");
            var project = a.GetInt("project");
            var summary = await store.SummariseAnalyticsAsync(project, ct).ConfigureAwait(false);
            try
            {
                // The summary is read before this try, so a store failure keeps its own status,
                // while a path that cannot be written counts as a wrong --out and ends with 2.
                AnalyticsChart.Write(summary, output);
            }
            catch (IOException ex)
            {
                throw new AdminException($"Could not write \"{output}\": {ex.Message}");
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new AdminException($"Could not write \"{output}\": {ex.Message}");
            }
            await Line($"Chart of {summary.Levels.Count} level(s) and {summary.Ads.Count} house-ad row(s) written to {output}.").ConfigureAwait(false);
        }

        private async Task<DeveloperRecord> Developer(string name, CancellationToken ct) =>
            await store.FindDeveloperByNameAsync(name, ct).ConfigureAwait(false) ?? throw new AdminException($"There is no developer \"{name}\".");

        /// <summary>
        /// Throws AdminException, so an unknown id ends with 2 in the commands that start here.
        /// Those that go straight to a scope report the same words as a StoreException, with status
        /// 1.
        /// </summary>
        private async Task<ProjectRecord> Project(int id, CancellationToken ct) =>
            await store.GetProjectAsync(id, ct).ConfigureAwait(false) ?? throw new AdminException($"There is no project {id}.");

        /// <summary>
        /// Returns the value unchanged or throws the problem found, so it can wrap an option right
        /// where it is read. The limit is 100 unless the caller gives another.
        /// </summary>
        private static string Text(string value, string what, int max = 100) =>
            ContentRules.Problem(value, what, max) is { } problem ? throw new AdminException(problem) : value;

        private static string Url(string value, string what)
        {
            // Called for its exception alone: it applies the text rules with a limit of 500 before
            // the value is parsed as an address.
            Text(value, what, 500);
            // The scheme test is needed beside UriKind.Absolute: on Linux a path such as
            // "/ads/a.png" parses as an absolute file address and is refused by its scheme. What
            // is returned is the text as typed, not the parsed form.
            return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                ? value
                : throw new AdminException($"{what} must be an absolute http or https URL.");
        }
    }
}

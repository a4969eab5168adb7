/*
 * Runs the admin command line in process against a SQLite store in a temp folder, then checks exit
 * codes, printed text, stored data and files. Admin adds the data folder to the arguments, so
 * commands in one test pass state on through that folder, and their order matters: a developer
 * comes before the project that names it, and a project before its switches. WithStore opens the
 * same database directly to read what the commands left behind. xUnit makes a new instance for
 * each test case, so cases share no folder.
 */
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>The admin command line on a store in a temp folder, as an operator would type it.</summary>
public sealed class AdminCliTests : IDisposable
{
    /// <summary>
    /// Holds backend.db, the creatives folder and the source files that tests write. A new one
    /// comes with each test case and is released in Dispose.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// The folder option goes after the caller's arguments, so even an empty list reaches RunAsync
    /// as two arguments. A failing command is returned, not asserted: a test that ignores the code
    /// of a setup step sees the failure only in a later check.
    /// </summary>
    private async Task<(int Code, string Out, string Err)> Admin(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCli.RunAsync([.. args, "--data-folder", folder.Path], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Opens the database file the commands use and disposes the store before the caller sees the
    /// result, so the callback must return finished data and not something that still reads from
    /// the store.
    /// </summary>
    private async Task<T> WithStore<T>(Func<IBackendStore, Task<T>> read)
    {
        await using var store = StoreFactory.Create(DatabaseKind.Sqlite, "Data Source=" + folder.Combine("backend.db"));
        return await read(store);
    }

    /// <summary>
    /// Returns the last printed line, so the signature has to stay the last thing the command
    /// writes. The default name is the one the tests pass to --developer when they create projects.
    /// </summary>
    private async Task<string> CreateDeveloperAsync(string name = "Studio")
    {
        var (code, output, _) = await Admin("developer", "create", "--name", name);
        Assert.Equal(0, code);
        return output.Trim().Split('\n')[^1].Trim();
    }

    /// <summary>
    /// The first listing creates the store as a side effect, which is why the same command finds
    /// one the second time. The notice goes to the error writer and does not change the exit code:
    /// both runs end with 0.
    /// </summary>
    [Fact]
    public async Task A_folder_without_a_store_is_said_once_so_a_mistyped_folder_is_noticed()
    {
        var (first, _, firstError) = await Admin("project", "list");
        var (second, _, secondError) = await Admin("project", "list");
        Assert.Equal(0, first);
        Assert.Contains("There was no store in " + folder.Path + ": a new, empty one was made there.", firstError, StringComparison.Ordinal);
        Assert.Equal(0, second);
        Assert.DoesNotContain("no store", secondError, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Creating_a_developer_prints_a_signature_once_and_keeps_only_its_hash()
    {
        var signature = await CreateDeveloperAsync();
        Assert.Equal(40, signature.Length);
        // Looking the developer up by the hash of the printed text proves that the printed
        // signature belongs to the stored record.
        var developer = await WithStore(s => s.FindDeveloperBySignatureHashAsync(SignatureHash.Of(signature).ToArray()));
        Assert.Equal("Studio", developer?.Name);
        var (_, list, _) = await Admin("developer", "list");
        Assert.DoesNotContain(signature, list);
        // The pattern also matches files SQLite may keep beside the database, such as a
        // write-ahead log, where a value could linger. SQLite keeps text unencoded in its pages,
        // so a stored signature would show up in this plain text search.
        foreach (var file in Directory.GetFiles(folder.Path, "backend.db*"))
        {
            Assert.DoesNotContain(signature, await File.ReadAllTextAsync(file));
        }
    }

    [Fact]
    public async Task A_project_set_up_from_the_command_line_keeps_versions_of_every_change()
    {
        await CreateDeveloperAsync();
        Assert.Equal(0, (await Admin("project", "create", "--developer", "Studio", "--name", "Alien Sweep", "--id", "7", "--brand", "Palewind")).Code);
        Assert.Equal(0, (await Admin("switches", "set", "--project", "7", "--platform", "Google", "--enable-log", "true", "--author", "ann")).Code);
        // Passes just --test-ads. The check below still finds EnableLog true, so an option left
        // out keeps its earlier value instead of going back to a default. This call writes "on"
        // where the one before writes "true"; both are accepted.
        Assert.Equal(0, (await Admin("switches", "set", "--project", "7", "--platform", "Google", "--test-ads", "on", "--author", "ben")).Code);
        Assert.Equal(0, (await Admin("placement", "set", "--project", "7", "--platform", "Google", "--name", "LevelFailed", "--type", "Both", "--author", "cat")).Code);

        var switches = await WithStore(s => s.ListPlatformsAsync(7));
        Assert.True(switches.Single().Switches.EnableLog);
        Assert.True(switches.Single().Switches.TestAds);

        var (code, versions, _) = await Admin("versions", "--project", "7");
        Assert.Equal(0, code);
        var lines = versions.Trim().Split('\n');
        // Versions are listed oldest first, unlike the audit list. Four commands touched project
        // 7, but creating it gives no line here, which leaves the three changes by ann, ben and
        // cat.
        Assert.Equal(3, lines.Length);
        Assert.Contains("ann", lines[0]);
        Assert.Contains("ben", lines[1]);
        Assert.Contains("cat", lines[2]);
        Assert.Contains("LevelFailed", lines[2]);
    }

    [Fact]
    public async Task Adding_a_creative_copies_the_file_into_the_project_folder_of_the_store()
    {
        await CreateDeveloperAsync();
        await Admin("project", "create", "--developer", "Studio", "--name", "Rocket", "--id", "12");
        var source = folder.Combine("art.png");
        await File.WriteAllBytesAsync(source, [1, 2, 3, 4]);
        var (code, output, error) = await Admin("creative", "add", "--project", "12", "--type", "ICON", "--file", source, "--as", "icon.png");
        // Passes the error text as the failure message, so a refused command shows its reason and
        // not just a wrong code.
        Assert.True(code == 0, error);
        Assert.Contains("12/icon.png", output);
        Assert.Equal([1, 2, 3, 4], await File.ReadAllBytesAsync(folder.Combine("creatives", "12", "icon.png")));
        var creative = (await WithStore(s => s.ListCreativesAsync(12))).Single();
        // The link is the project id and the file name with a forward slash, relative to the
        // creatives folder. No --name was given, so the creative takes the name of its project,
        // Rocket.
        Assert.Equal(("12/icon.png", AdType.ICON, "Rocket"), (creative.FileLink, creative.AdType, creative.Name));

        Assert.Equal(0, (await Admin("creative", "edit", "--id", creative.Id.ToString(), "--name", "Rocket Hop", "--platform", "Apple",
            "--download-link", "https://apps.example/12")).Code);
        // Compares the whole record with a copy that differs in three members, so an edit that
        // also disturbed the type, the link or another member would fail here.
        Assert.Equal(creative with { Name = "Rocket Hop", Platform = Platform.Apple, DownloadLink = "https://apps.example/12" },
            (await WithStore(s => s.ListCreativesAsync(12))).Single());

        // Without --keep-file, removing the creative also deletes the copy in the store's folder.
        Assert.Equal(0, (await Admin("creative", "remove", "--id", creative.Id.ToString())).Code);
        Assert.False(File.Exists(folder.Combine("creatives", "12", "icon.png")));
    }

    /// <summary>
    /// Each row holds the arguments and a piece of the expected reason. The word FILE stands for
    /// the path of an existing file that the test fills in, so those rows fail for the reason under
    /// test and not for a missing file. Rows that name project 12 count on the test creating it
    /// first; the campaign row is refused because that project would promote itself.
    /// </summary>
    public static readonly TheoryData<string[], string> Refused = new()
    {
        { ["creative", "add", "--project", "12", "--type", "ICON", "--file", "FILE", "--as", "../../escape.png"], "File name" },
        { ["creative", "add", "--project", "12", "--type", "ICON", "--file", "FILE", "--as", "notes.txt"], "A creative is one of" },
        { ["creative", "add", "--project", "12", "--type", "LOGO", "--file", "FILE"], "--type" },
        { ["mediation", "key", "--project", "12", "--platform", "Google", "--network", "Unity", "--key", "k"], "Network" },
        { ["mediation", "banner", "--project", "12", "--platform", "Google", "--size", "9", "--position", "2", "--timer", "20"], "Banner size" },
        { ["switches", "set", "--project", "12", "--platform", "Windows"], "--platform" },
        { ["switches", "set", "--project", "12", "--platform", "Google", "--test-adds", "true"], "--test-adds" },
        { ["placement", "set", "--project", "12", "--platform", "Google", "--name", "Shop", "--type", "Network"], "--name" },
        { ["project", "create", "--developer", "Nobody", "--name", "X"], "Nobody" },
        { ["campaign", "add", "--project", "12", "--promote", "12"], "itself" },
        { ["frobnicate"], "Unknown command" },
        { ["project", "frobnicate"], "Unknown command \"project frobnicate\"" },
        { ["creative", "add", "--project", "12", "--type", "ICON", "--file", "no-such-file.png"], "There is no file \"no-such-file.png\"" },
        { ["analytics", "chart", "--out", "summary.jpg"], "--out must end with .png" },
        { ["promo", "remove", "--id", "three"], "--id must be a whole number" },
        { ["project", "show"], "--id" },
        { ["creative", "remove", "--id", "1", "--keep-file", "maybe"], "--keep-file must be true or false" },
        { ["make-demo-images", "FILE"], "is a file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_commands_are_refused_with_a_reason_and_change_nothing(string[] args, string reason)
    {
        await CreateDeveloperAsync();
        await Admin("project", "create", "--developer", "Studio", "--name", "Rocket", "--id", "12");
        var source = folder.Combine("art.png");
        await File.WriteAllBytesAsync(source, [1]);
        // Read after the setup commands, so the developer and project made above do not count as a
        // change by the refused command.
        var before = await WithStore(s => s.GetRevisionAsync());

        // Swaps an argument only when it equals FILE exactly; other arguments pass through as
        // written.
        var (code, _, error) = await Admin([.. args.Select(a => a == "FILE" ? source : a)]);

        Assert.NotEqual(0, code);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, await WithStore(s => s.GetRevisionAsync()));
        // A creative for project 12 is stored in creatives/12, so "../../escape.png" would climb
        // two levels and land directly in the data folder. That is the place checked here.
        Assert.False(File.Exists(Path.Combine(folder.Path, "escape.png")));
    }

    /// <summary>
    /// Each text contains words that the game reads as a refusal, such as FAILED or No Data. They
    /// must be accepted and come back letter for letter, the promo texts in the order they were
    /// added.
    /// </summary>
    [Fact]
    public async Task Texts_that_hold_the_games_refusal_words_are_stored_as_written()
    {
        await CreateDeveloperAsync();
        await Admin("project", "create", "--developer", "Studio", "--name", "Rocket", "--id", "12");
        var source = folder.Combine("art.png");
        await File.WriteAllBytesAsync(source, [1]);

        Assert.Equal(0, (await Admin("promo", "add", "--project", "12", "--text", "Nobody has FAILED this level!")).Code);
        Assert.Equal(0, (await Admin("promo", "add", "--project", "12", "--text", "No Promo Message Synced? Sorry, never.")).Code);
        Assert.Equal(0, (await Admin("creative", "add", "--project", "12", "--type", "ICON", "--file", source, "--name", "Mismatch Mania")).Code);
        Assert.Equal(0, (await Admin("mediation", "key", "--project", "12", "--platform", "Google", "--network", "ISKey", "--key", "No Data")).Code);

        Assert.Equal(["Nobody has FAILED this level!", "No Promo Message Synced? Sorry, never."],
            (await WithStore(s => s.ListPromoTextsAsync([12]))).Select(p => p.Message));
        Assert.Equal("Mismatch Mania", (await WithStore(s => s.ListCreativesAsync(12))).Single().Name);
        Assert.Equal("No Data", (await WithStore(s => s.ListMediationKeysAsync(12))).Single(k => k.Network == "ISKey").AdKey);
    }

    [Fact]
    public async Task Seed_demo_fills_an_empty_store_and_refuses_a_second_time()
    {
        var (code, output, _) = await Admin("seed-demo");
        Assert.Equal(0, code);
        Assert.Contains("Alien Sweep", output);
        // Runs on the store the first call filled, and that content is what makes it refuse. The
        // reason goes to the error writer.
        var (again, _, error) = await Admin("seed-demo");
        Assert.NotEqual(0, again);
        Assert.Contains("not empty", error);
    }

    [Fact]
    public async Task Help_lists_the_commands()
    {
        var (code, output, _) = await Admin("--help");
        Assert.Equal(0, code);
        foreach (var command in new[] { "developer create", "project create", "placement set", "mediation key", "campaign add", "creative add", "versions", "seed-demo" })
        {
            Assert.Contains(command, output);
        }
    }

    [Fact]
    public async Task User_commands_hand_out_a_password_once_and_keep_only_what_signs_in()
    {
        var (code, output, _) = await Admin("user", "add", "--name", "ann", "--role", "editor", "--author", "root");
        Assert.Equal(0, code);
        var password = output.Trim().Split('\n')[^1].Trim();
        Assert.Equal(20, password.Length);
        // Exit code 1 means a well-formed command that the stored state rules out, here a name
        // already taken. The next line expects 2, for a role that is not among the allowed values.
        Assert.Equal(1, (await Admin("user", "add", "--name", "ann", "--role", "viewer")).Code);
        Assert.Equal(2, (await Admin("user", "add", "--name", "ben", "--role", "owner")).Code);
        Assert.Equal(0, (await Admin("user", "role", "--name", "ann", "--role", "admin")).Code);
        var (_, list, _) = await Admin("user", "list");
        // The anchors cover the whole trimmed output, so this also proves that ann is the only
        // user: the refused commands added neither a second ann nor ben. The role shown comes from
        // the role command, not from the editor role she was added with.
        Assert.Matches(@"^ann\s+admin\s+since \d{4}-\d\d-\d\d\s+last sign-in never$", list.Trim());
        Assert.DoesNotContain(password, list, StringComparison.Ordinal);
        foreach (var file in Directory.GetFiles(folder.Path, "backend.db*"))
        {
            Assert.DoesNotContain(password, await File.ReadAllTextAsync(file));
        }

        // Signs in through the console's own user service, which shows that the printed password
        // works and that the changed role applies. It also leaves a sign-in row, which the audit
        // check at the end counts.
        var signedIn = await WithStore(async s =>
            await new People.ConsoleUsers(s, new Publishing.AuditLog(s, TimeProvider.System), TimeProvider.System).SignInAsync("ann", password, "cli"));
        Assert.Equal(People.ConsoleRole.Admin, Assert.IsType<People.SignInResult.SignedIn>(signedIn).Session.Role);

        // At this point ann is the sole admin, so her removal is refused. Once ben is added as an
        // admin, the same command succeeds, and a further repeat just reports on the normal output
        // that there is no such user.
        var refused = await Admin("user", "remove", "--name", "ann");
        Assert.Equal(1, refused.Code);
        Assert.Contains("only admin", refused.Err, StringComparison.Ordinal);
        Assert.Equal(0, (await Admin("user", "add", "--name", "ben", "--role", "admin")).Code);
        Assert.Contains("removed", (await Admin("user", "remove", "--name", "ann")).Out, StringComparison.Ordinal);
        Assert.Contains("There is no user", (await Admin("user", "remove", "--name", "ann")).Out, StringComparison.Ordinal);
        Assert.StartsWith("ben ", (await Admin("user", "list")).Out, StringComparison.Ordinal);
        var (_, audit, _) = await Admin("audit", "list");
        // Newest first. Columns are at least two spaces apart, so splitting on two spaces keeps
        // "user remove" whole, and index 3 is the action; Trim drops the odd space left over from
        // padding. Five rows for five effects: the duplicate add, the unknown role, the refused
        // removal and the removal of a missing user leave none.
        Assert.Equal(["user remove", "user add", "sign-in", "role", "user add"], audit.Trim().Split('\n').Select(l => l.Split("  ", StringSplitOptions.RemoveEmptyEntries)[3].Trim()));
    }

    [Fact]
    public async Task Each_change_from_the_command_line_is_a_revision_and_an_audit_row_and_an_edited_row_fails_the_check()
    {
        await CreateDeveloperAsync();
        Assert.Equal(0, (await Admin("project", "create", "--developer", "Studio", "--name", "Alien Sweep", "--id", "7")).Code);
        Assert.Equal(0, (await Admin("project", "create", "--developer", "Studio", "--name", "Rocket", "--id", "8")).Code);
        // The order matters for the counts below. Both platforms get their record first, so the
        // later project-wide changes (campaign, promo text, project name) reach Apple too. The
        // last entry changes the base address, which has a scope of its own. Nine changes in all.
        string[][] changes =
        [
            ["switches", "set", "--project", "7", "--platform", "Google", "--show-ads", "off", "--author", "ann"],
            ["switches", "set", "--project", "7", "--platform", "Apple", "--author", "ann"],
            ["placement", "set", "--project", "7", "--platform", "Google", "--name", "MainMenu", "--type", "Both", "--author", "ben"],
            ["mediation", "banner", "--project", "7", "--platform", "Google", "--size", "2", "--position", "1", "--timer", "30", "--author", "ben"],
            ["mediation", "key", "--project", "7", "--platform", "Google", "--network", "ISKey", "--key", "k-1", "--author", "ben"],
            ["campaign", "add", "--project", "7", "--promote", "8", "--author", "cat"],
            ["promo", "add", "--project", "7", "--text", "Sweep them all", "--author", "cat"],
            ["project", "edit", "--id", "7", "--name", "Alien Sweep 2", "--author", "dan"],
            ["base", "set", "--url", "https://cdn.example/ads", "--author", "dan"],
        ];
        foreach (var change in changes)
        {
            Assert.Equal(0, (await Admin(change)).Code);
        }
        // Refusals are as they were, and write nothing.
        Assert.Equal((1, "Project 7 already promotes project 8.\n"), await CodeAndError("campaign", "add", "--project", "7", "--promote", "8"));
        Assert.Equal((1, "Project 8 has no Google record; set its switches first.\n"),
            await CodeAndError("placement", "set", "--project", "8", "--platform", "Google", "--name", "MainMenu", "--type", "Both"));

        var (google, apple, bases) = await WithStore(async s =>
        {
            var config = new Publishing.ConfigService(s, new Publishing.AuditLog(s, TimeProvider.System), TimeProvider.System, folder.Path);
            return (await config.ListRevisionsAsync(Publishing.ConfigScope.Of(7, Platform.Google)),
                await config.ListRevisionsAsync(Publishing.ConfigScope.Of(7, Platform.Apple)),
                await config.ListRevisionsAsync(Publishing.ConfigScope.Bases));
        });
        // Newest first, eight revisions: one by ann, three by ben, two by cat and one by dan for
        // the project name, on top of a baseline by system. Dan's base address is missing because
        // it belongs to the Bases scope.
        Assert.Equal(["dan", "cat", "cat", "ben", "ben", "ben", "ann", "system"], google.Select(r => r.Author));
        // Apple had one change of its own, the switches command. The campaign, promo text and
        // project name each add a "follow" revision, while the three Google-only changes by ben
        // add nothing here.
        Assert.Equal(["follow", "follow", "follow", "publish", "baseline"], apple.Select(r => r.Kind));
        Assert.Equal(["publish", "baseline"], bases.Select(r => r.Kind));

        var (_, audit, _) = await Admin("audit", "list", "--limit", "100");
        var actions = audit.Trim().Split('\n').Select(l => l.Split("  ", StringSplitOptions.RemoveEmptyEntries)[3].Trim()).Reverse().ToList();
        // Reversed to oldest first: three create rows and nine publish rows, 12 in all. A
        // project-wide change writes one audit row even though it adds a revision on both
        // platforms.
        Assert.Equal(["developer create", "project create", "project create", .. Enumerable.Repeat("publish", changes.Length)], actions);
        var (verified, intact, _) = await Admin("audit", "verify");
        Assert.Equal((0, $"Audit log intact: {actions.Count} rows."), (verified, intact.Trim()));

        // Edits one row with plain SQL, past the code that writes the log, so the stored hash no
        // longer fits the row. Row 5 is the second publish, inside the chain of 12, and verify
        // must name that very row.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + folder.Combine("backend.db")))
        {
            await connection.OpenAsync();
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "UPDATE audit_log SET actor = 'mallory' WHERE id = 5";
            await cmd.ExecuteNonQueryAsync();
        }
        var (failed, _, error) = await Admin("audit", "verify");
        Assert.Equal(1, failed);
        Assert.Contains("from row 5: row 5 does not match its hash", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops carriage returns so that expected texts ending in "\n" also match where the platform's
    /// line ending is "\r\n".
    /// </summary>
    private async Task<(int, string)> CodeAndError(params string[] args)
    {
        var (code, _, error) = await Admin(args);
        return (code, error.Replace("\r", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Arguments, exit code and a word the help must contain. Help that was asked for ends with 0;
    /// a command that stops too early prints usage as well but ends with 2.
    /// </summary>
    public static readonly TheoryData<string[], int, string> Helps = new()
    {
        { ["creative", "add", "--help"], 0, "--download-link" },
        { ["help", "switches", "set"], 0, "--show-cross-promo" },
        { ["mediation", "-h"], 0, "remove-banner" },
        { ["project"], 2, "show" },
        { [], 2, "mediation remove-key" },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public async Task Help_of_a_command_names_its_options_and_opens_no_store(string[] args, int status, string named)
    {
        var (code, output, error) = await Admin(args);
        Assert.Equal(status, code);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        Assert.Contains(named, output, StringComparison.Ordinal);
        Assert.Equal("", error);
        // Even a plain listing creates a store in an empty folder, so a missing database file
        // shows that help returned before any store was opened.
        Assert.False(File.Exists(folder.Combine("backend.db")));
    }

    /// <summary>
    /// A typed line and some of the words that must be offered for it. A trailing space asks for
    /// the next word or value, and a trailing "--" asks for option names. The line may begin with
    /// the program name or directly with admin.
    /// </summary>
    public static readonly TheoryData<string, string[]> Completions = new()
    {
        { "admin creative ", ["add", "edit", "remove", "list"] },
        { "admin placement set --name ", ["MainMenu", "LevelFailed"] },
        { "admin creative edit --platform ", ["Apple", "all"] },
        { "Vornhaus.Backend admin mediation key --network ", ["ISKey", "FPAPIKey"] },
        { "admin switches set --", ["--show-cross-promo", "--author", "--data-folder"] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public async Task The_suggest_directive_completes_commands_options_and_values(string typed, string[] expected)
    {
        using var output = new StringWriter();
        // Calls the completion entry point directly, without the data folder that Admin would add.
        // The number in the directive is the cursor position, here the end of the text: "admin
        // creative " gives [suggest:15].
        var code = await AdminCli.CompleteAsync([$"[suggest:{typed.Length}]", typed], output);
        Assert.Equal(0, code);
        var offered = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Subset takes the larger set first, so further suggestions are allowed as long as the
        // expected ones are there.
        Assert.Subset(offered.ToHashSet(), expected.ToHashSet());
        // The option --keep-file belongs to creative remove, which none of the typed lines name,
        // so offering it would mean that options leak between commands.
        Assert.DoesNotContain("--keep-file", offered);
    }

    public void Dispose() => folder.Dispose();
}

/*
 * Puts a demo developer, its game and the games it promotes into a store. EnsureAsync works in one
 * store transaction: DecideAsync only reads and gives a verdict, and that verdict selects what
 * follows. For a repair the old developer is removed first; then WriteAsync creates the data, and
 * RecordAsync reads the projects back from the store to record them, so these two must keep their
 * order. The flag is set last. An exception from a step passes out through the transaction, and
 * the caller then gets no outcome.
 */
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Demo;

/// <summary>Fills an empty store with the demo publisher, so the game's every layer has something to talk to.</summary>
internal static class DemoSeeder
{
    /// <summary>The flag a finished seed leaves in the store.</summary>
    public const string SeededFlag = "demo-seeded";

    /// <summary>
    /// DecideAsync's verdict and EnsureAsync's result are the same value: Seeded and Repaired are
    /// chosen before the writing they report, and reach the caller only if that writing succeeded.
    /// BackendServer logs those two and passes over the others.
    /// </summary>
    public enum Outcome
    {
        /// <summary>The store was empty and now holds the demo publisher.</summary>
        Seeded,

        /// <summary>An earlier start had left the demo publisher half written; it was removed and written again.</summary>
        Repaired,

        /// <summary>The demo publisher was already complete; nothing changed.</summary>
        AlreadySeeded,

        /// <summary>The store holds other data; nothing changed.</summary>
        NotEmpty,
    }

    /// <summary>
    /// Seeds an empty store, or one that an interrupted seed left half written, in one transaction: a kill
    /// part-way leaves the store as it was. Anything else is left alone.
    /// </summary>
    public static async Task<Outcome> EnsureAsync(IBackendStore store, string creativeFolder, string demoSignature, string author, CancellationToken ct = default)
    {
        // Checked before the transaction opens, whatever the store holds, so a signature of the
        // wrong length stops a start even when the demo publisher is already there. Both limits
        // themselves are accepted.
        if (demoSignature.Length is < FieldReader.MinSignatureLength or > FieldReader.MaxSignatureLength)
        {
            throw new StoreException($"The demo signature must have {FieldReader.MinSignatureLength} to {FieldReader.MaxSignatureLength} characters.");
        }
        var outcome = Outcome.NotEmpty;
        await store.RunAtomicallyAsync(async token =>
        {
            outcome = await DecideAsync(store, token).ConfigureAwait(false);
            if (outcome == Outcome.Repaired)
            {
                // Index 0 exists, because DecideAsync gives Repaired only after finding exactly
                // one developer. The projects must go with it, since WriteAsync creates them again
                // under the same fixed ids.
                var partial = (await store.ListDevelopersAsync(token).ConfigureAwait(false))[0];
                await store.RemoveDeveloperWithProjectsAsync(partial.Id, token).ConfigureAwait(false);
            }
            if (outcome is Outcome.Seeded or Outcome.Repaired)
            {
                await WriteAsync(store, creativeFolder, demoSignature, author, token).ConfigureAwait(false);
                await RecordAsync(store, creativeFolder, author, token).ConfigureAwait(false);
            }
            // AlreadySeeded passes here too, so a finished store that had no flag and was
            // recognised by its contents gets one, and the next start can stop at the flag check.
            // DecideAsync tests only that the flag exists, not the time in it.
            if (outcome != Outcome.NotEmpty)
            {
                await store.SetFlagAsync(SeededFlag, DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture), token)
                    .ConfigureAwait(false);
            }
        }, ct).ConfigureAwait(false);
        return outcome;
    }

    /// <summary>
    /// Changes nothing itself. The contents are judged only when the store is neither empty nor
    /// flagged, so in a flagged store an operator may rename the developer or add projects without
    /// altering the verdict.
    /// </summary>
    private static async Task<Outcome> DecideAsync(IBackendStore store, CancellationToken ct)
    {
        if (await store.IsEmptyAsync(ct).ConfigureAwait(false))
        {
            return Outcome.Seeded;
        }
        if (await store.GetFlagAsync(SeededFlag, ct).ConfigureAwait(false) is not null)
        {
            return Outcome.AlreadySeeded;
        }
        // No flag: the store predates it. It is the demo publisher alone if it has one developer, the demo's,
        // owning nothing but demo projects; earlier builds wrote the campaign last, so a full campaign means
        // that seed finished (and keeps whatever an operator changed since).
        var developers = await store.ListDevelopersAsync(ct).ConfigureAwait(false);
        // The name must match exactly, case included. A store that is not empty but has no
        // developer ends here as well.
        if (developers.Count != 1 || developers[0].Name != DemoCatalog.DeveloperName)
        {
            return Outcome.NotEmpty;
        }
        var demoIds = DemoCatalog.Promoted.Select(g => g.ProjectId).Append(DemoCatalog.GameProjectId).ToHashSet();
        var projects = await store.ListProjectsAsync(ct).ConfigureAwait(false);
        // One project with another id is enough to leave the store alone, because a repair would
        // remove the developer together with its projects. Having no projects passes this check: a
        // seed that stopped right after creating the developer is judged below.
        if (projects.Any(p => !demoIds.Contains(p.Id)))
        {
            return Outcome.NotEmpty;
        }
        var promoted = projects.Any(p => p.Id == DemoCatalog.GameProjectId)
            ? await store.ListPromotionsAsync(DemoCatalog.GameProjectId, ct).ConfigureAwait(false)
            : [];
        // Only missing promotions count; extra ones are ignored. If the catalogue had three games
        // and two were promoted, the verdict would be Repaired; with all three it would be
        // AlreadySeeded, even if other rows had been changed.
        return DemoCatalog.Promoted.All(g => promoted.Contains(g.ProjectId)) ? Outcome.AlreadySeeded : Outcome.Repaired;
    }

    /// <summary>
    /// The order follows the ids: the developer's id goes into each project record, and a project
    /// is created before its switches, texts and creatives are attached to it.
    /// </summary>
    private static async Task WriteAsync(IBackendStore store, string creativeFolder, string demoSignature, string author, CancellationToken ct)
    {
        // The store is given the hash of the signature, not its text. A different signature in the
        // options has no effect on a finished demo store, because this method does not run again
        // there.
        var developer = await store.CreateDeveloperAsync(DemoCatalog.DeveloperName, SignatureHash.Of(demoSignature).ToArray(), ct).ConfigureAwait(false);

        // The game itself.
        const int game = DemoCatalog.GameProjectId;
        await store.CreateProjectAsync(new ProjectRecord(game, developer, DemoCatalog.GameName, Brand.Quarryhill, ProjectCategory.Arcade), ct).ConfigureAwait(false);
        foreach (var (platform, link) in new[]
                 {
                     (Platform.Google, "https://play.google.com/store/apps/details?id=com.quarryhill.aliensweep"),
                     (Platform.Apple, "https://apps.apple.com/app/id1600000007"),
                 })
        {
            var switches = new ProjectSwitches(TestAds: true, ShowAds: true, ShowCrossPromo: true, EnableLog: true,
                CampaignType.LocalCampaign, CampaignType.UniversalCampaign, link);
            await store.SetSwitchesAsync(game, platform, switches, author, ct).ConfigureAwait(false);
            // The list is made per platform because each record carries its platform: seven
            // placements for two platforms make 14 calls.
            foreach (var placement in GamePlacements(platform))
            {
                await store.SetPlacementAsync(game, placement, author, ct).ConfigureAwait(false);
            }
        }

        await store.SetBannerAsync(game, new BannerRecord(Platform.Google, BannerSize: 4, BannerPosition: 2, AdTimer: 20), ct).ConfigureAwait(false);
        await store.SetBannerAsync(game, new BannerRecord(Platform.Apple, BannerSize: 3, BannerPosition: 2, AdTimer: 25), ct).ConfigureAwait(false);
        foreach (var (platform, tag) in new[] { (Platform.Google, "g"), (Platform.Apple, "a") })
        {
            foreach (var (network, value) in DemoKeys(tag))
            {
                CheckText(value, $"Key {network}");
                await store.SetMediationKeyAsync(game, new MediationKeyRecord(platform, network, value), ct).ConfigureAwait(false);
            }
        }

        // The games it promotes, each with an icon, two images and two clips.
        foreach (var promoted in DemoCatalog.Promoted)
        {
            await store.CreateProjectAsync(new ProjectRecord(promoted.ProjectId, developer, promoted.Name, promoted.Brand, promoted.Category), ct)
                .ConfigureAwait(false);
            foreach (var (platform, link) in new[] { (Platform.Google, DemoCatalog.GoogleLink(promoted)), (Platform.Apple, DemoCatalog.AppleLink(promoted)) })
            {
                CheckText(link, "Store link");
                await store.SetSwitchesAsync(promoted.ProjectId, platform,
                    new ProjectSwitches(true, true, true, false, CampaignType.LocalCampaign, CampaignType.UniversalCampaign, link), author, ct)
                    .ConfigureAwait(false);
            }
            foreach (var text in promoted.PromoTexts)
            {
                CheckText(text, "Promo text");
                await store.AddPromoTextAsync(promoted.ProjectId, text, ct).ConfigureAwait(false);
            }
            foreach (var (file, type) in DemoCatalog.Files)
            {
                // The same link places the file in the creative folder and goes into the
                // creative's record, so the two must stay equal. Project 12 with a file "icon.png"
                // would give "12/icon.png".
                var link = $"{promoted.ProjectId}/{file}";
                await CopyResourceAsync(store, $"DemoCreatives/{promoted.Folder}/{file}", creativeFolder, link, ct).ConfigureAwait(false);
                CheckText(promoted.Name, "Name");
                await store.AddCreativeAsync(new CreativeRecord(0, promoted.ProjectId, null, promoted.Name, type, link, null), ct).ConfigureAwait(false);
            }
            // Comes after the game's texts and creatives, because DecideAsync takes a full set of
            // promotions as the sign of a finished seed when there is no flag.
            await store.AddPromotionAsync(game, promoted.ProjectId, ct).ConfigureAwait(false);
        }
    }

    /// <summary>What the seed wrote, as every scope's first revision and one audit row, in the seed's transaction.</summary>
    private static async Task RecordAsync(IBackendStore store, string creativeFolder, string author, CancellationToken ct)
    {
        // Made by hand, because BackendServer seeds the store before it builds the host and its
        // services.
        var audit = new AuditLog(store, TimeProvider.System);
        var config = new ConfigService(store, audit, TimeProvider.System, creativeFolder);
        // The shared scope comes first, then one for each platform the store lists for a project:
        // four projects with two platforms each would give 1 + 4 * 2 = 9, the number that goes
        // into the audit row.
        var scopes = new List<ConfigScope> { ConfigScope.Bases };
        foreach (var project in await store.ListProjectsAsync(ct).ConfigureAwait(false))
        {
            foreach (var platform in await store.ListPlatformsAsync(project.Id, ct).ConfigureAwait(false))
            {
                scopes.Add(ConfigScope.Of(project.Id, platform.Platform));
            }
        }
        foreach (var scope in scopes)
        {
            // The result is dropped; the call is made for the first revision it leaves behind.
            await config.GetForWriteAsync(scope, ct).ConfigureAwait(false);
        }
        await audit.AppendAsync(author, "seed-demo", DemoCatalog.DeveloperName,
            new System.Text.Json.Nodes.JsonObject { ["scopes"] = scopes.Count }.ToJsonString(), ct).ConfigureAwait(false);
    }

    private static IEnumerable<PlacementRecord> GamePlacements(Platform p) =>
    [
        new(p, PlacementName.MainMenu, PlacementType.CrossPromo, 1),
        new(p, PlacementName.LevelSelection, PlacementType.Network, 0),
        new(p, PlacementName.PlayerSelection, PlacementType.CrossPromo, 1),
        new(p, PlacementName.LoadingScreen, PlacementType.Network, 1),
        new(p, PlacementName.PauseScreen, PlacementType.Both, 1),
        new(p, PlacementName.LevelComplete, PlacementType.Both, 1),
        new(p, PlacementName.LevelFailed, PlacementType.Network, 1),
    ];

    /// <summary>
    /// The tag keeps the two platforms' values apart: "g" gives "demo-g-fp-game-7" and "a" gives
    /// "demo-a-fp-game-7". The AdMob id compares the tag instead, so a tag other than "g" gets the
    /// second number.
    /// </summary>
    private static IEnumerable<(string Network, string Value)> DemoKeys(string tag) =>
    [
        ("ISKey", $"demo{tag}7is0c1a5"),
        ("AdmobAppId", $"ca-app-pub-0000000000000000~{(tag == "g" ? "1000000007" : "2000000007")}"),
        ("FBAppId", $"demo-{tag}-fb-1000007"),
        ("GAGameKey", $"demo{tag}7gamekey0a1b2c3d4e5f6a7b8c9"),
        ("GASecretKey", $"demo{tag}7secret0f1e2d3c4b5a69788796a5b4c3d2e1f0"),
        ("FPGameId", $"demo-{tag}-fp-game-7"),
        ("FPAPIKey", $"demo-{tag}-fp-key-7"),
    ];

    /// <summary>
    /// ContentRules.Problem gives null for acceptable text and otherwise a sentence, which becomes
    /// the exception's message. Thrown inside the transaction, it ends the whole seed rather than
    /// skipping one text.
    /// </summary>
    private static void CheckText(string text, string what)
    {
        if (ContentRules.Problem(text, what) is { } problem)
        {
            throw new StoreException(problem);
        }
    }

    private static async Task CopyResourceAsync(IBackendStore store, string resource, string creativeFolder, string link, CancellationToken ct)
    {
        // Resource names are matched exactly, case and slashes included, so a creative must be
        // embedded under this very path. A missing one yields null rather than an exception, hence
        // the explicit throw.
        await using var source = typeof(DemoSeeder).Assembly.GetManifestResourceStream(resource)
            ?? throw new StoreException($"The demo creative {resource} is missing from this build; run scripts/make-demo-creatives.");
        await CreativeFiles.StoreAsync(store, creativeFolder, link, source, ct).ConfigureAwait(false);
    }
}

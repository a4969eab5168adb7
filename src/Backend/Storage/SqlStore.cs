using System.Data.Common;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>
/// The store on any ADO.NET database: one set of parameterised statements, with the dialects filling in
/// connections, type words and the migration lock.
/// </summary>
internal abstract class SqlStore : IBackendStore
{
    public abstract DatabaseKind Kind { get; }

    public event Action? Changed;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Replaces the type tokens of the migration text with this database's words.</summary>
    protected abstract string Translate(string statement);

    /// <summary>Makes concurrent migrators (several nodes starting at once) wait for each other.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    protected abstract bool IsConstraintViolation(DbException exception);

    public abstract ValueTask DisposeAsync();

    public virtual Task ListenForChangesAsync(Action<long?> changed, Action<string> problem, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Runs inside every write's transaction after the revision moved (PostgreSQL tells the other nodes).</summary>
    protected virtual Task AfterRevisionAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    // ---- schema -------------------------------------------------------------------------------------

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await PrepareDatabaseAsync(c, ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version INTEGER PRIMARY KEY,
                description TEXT NOT NULL,
                applied_at BIGINT NOT NULL)
            """, ct).ConfigureAwait(false);
        var current = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct).ConfigureAwait(false));
        if (current > Migrations.Latest)
        {
            throw new StoreException($"The store's schema is at version {current}, newer than this build knows ({Migrations.Latest}); run a newer build.");
        }
        foreach (var step in Migrations.All)
        {
            if (step.Version <= current)
            {
                continue;
            }
            foreach (var statement in step.Statements)
            {
                await ExecAsync(c, tx, Translate(statement), ct).ConfigureAwait(false);
            }
            await ExecAsync(c, tx, "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)", ct,
                ("@v", step.Version), ("@d", step.Description), ("@t", Now())).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct).ConfigureAwait(false));
    }

    public async Task<long> GetRevisionAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt64(await ScalarAsync(c, tx, "SELECT revision FROM store_revision WHERE id = 1", ct).ConfigureAwait(false));
    }

    public async Task<bool> IsEmptyAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var count = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT (SELECT COUNT(*) FROM developers) + (SELECT COUNT(*) FROM projects)", ct).ConfigureAwait(false));
        return count == 0;
    }

    // ---- flags --------------------------------------------------------------------------------------

    public async Task<string?> GetFlagAsync(string name, CancellationToken ct = default) =>
        (await QueryAsync("SELECT value FROM store_flags WHERE name = @n", r => r.GetString(0), ct, ("@n", name)).ConfigureAwait(false))
        .FirstOrDefault();

    public Task SetFlagAsync(string name, string value, CancellationToken ct = default) =>
        WriteAsync((c, tx) => ExecAsync(c, tx, """
            INSERT INTO store_flags (name, value, set_at) VALUES (@n, @v, @t)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, set_at = excluded.set_at
            """, ct, ("@n", name), ("@v", value), ("@t", Now())), ct);

    // ---- developers ---------------------------------------------------------------------------------

    public Task RemoveDeveloperWithProjectsAsync(int developerId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Campaigns, texts, creatives, switches, placements, mediation rows and versions go with their projects.
            await ExecAsync(c, tx, "DELETE FROM projects WHERE developer_id = @d", ct, ("@d", developerId)).ConfigureAwait(false);
            return await ExecAsync(c, tx, "DELETE FROM developers WHERE id = @d", ct, ("@d", developerId)).ConfigureAwait(false);
        }, ct);

    public Task<int> CreateDeveloperAsync(string name, byte[] signatureHash, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => Convert.ToInt32(await ScalarAsync(c, tx,
            "INSERT INTO developers (name, signature_hash, created_at) VALUES (@n, @h, @t) RETURNING id", ct,
            ("@n", name), ("@h", signatureHash), ("@t", Now())).ConfigureAwait(false)), ct);

    public Task SetDeveloperSignatureAsync(int developerId, byte[] signatureHash, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, "UPDATE developers SET signature_hash = @h WHERE id = @id", ct,
                ("@h", signatureHash), ("@id", developerId)).ConfigureAwait(false);
            return n == 1 ? true : throw new StoreException($"There is no developer {developerId}.");
        }, ct);

    private const string DeveloperColumns = "id, name, signature_hash, created_at";

    private static DeveloperRecord ReadDeveloper(DbDataReader r) =>
        new(r.GetInt32(0), r.GetString(1), (byte[])r.GetValue(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));

    public async Task<DeveloperRecord?> FindDeveloperBySignatureHashAsync(byte[] signatureHash, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {DeveloperColumns} FROM developers WHERE signature_hash = @h", ReadDeveloper, ct, ("@h", signatureHash)).ConfigureAwait(false))
        .FirstOrDefault();

    public async Task<DeveloperRecord?> FindDeveloperByNameAsync(string name, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {DeveloperColumns} FROM developers WHERE name = @n", ReadDeveloper, ct, ("@n", name)).ConfigureAwait(false))
        .FirstOrDefault();

    public async Task<IReadOnlyList<DeveloperRecord>> ListDevelopersAsync(CancellationToken ct = default) =>
        await QueryAsync($"SELECT {DeveloperColumns} FROM developers ORDER BY id", ReadDeveloper, ct).ConfigureAwait(false);

    // ---- projects -----------------------------------------------------------------------------------

    private const string ProjectColumns = "id, developer_id, name, brand, category";

    private static ProjectRecord ReadProject(DbDataReader r) =>
        new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), (Brand)r.GetInt32(3), (ProjectCategory)r.GetInt32(4));

    public async Task<int> NextProjectIdAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) + 1 FROM projects", ct).ConfigureAwait(false));
    }

    public Task CreateProjectAsync(ProjectRecord project, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            if (await ScalarAsync(c, tx, "SELECT 1 FROM projects WHERE id = @id", ct, ("@id", project.Id)).ConfigureAwait(false) is not null)
            {
                throw new StoreException($"Project {project.Id} already exists.");
            }
            await RequireDeveloperAsync(c, tx, project.DeveloperId, ct).ConfigureAwait(false);
            return await ExecAsync(c, tx,
                "INSERT INTO projects (id, developer_id, name, brand, category, created_at) VALUES (@id, @d, @n, @b, @c, @t)", ct,
                ("@id", project.Id), ("@d", project.DeveloperId), ("@n", project.Name), ("@b", (int)project.Brand),
                ("@c", (int)project.Category), ("@t", Now())).ConfigureAwait(false);
        }, ct);

    public Task UpdateProjectAsync(ProjectRecord project, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireDeveloperAsync(c, tx, project.DeveloperId, ct).ConfigureAwait(false);
            var n = await ExecAsync(c, tx,
                "UPDATE projects SET developer_id = @d, name = @n, brand = @b, category = @c WHERE id = @id", ct,
                ("@id", project.Id), ("@d", project.DeveloperId), ("@n", project.Name), ("@b", (int)project.Brand),
                ("@c", (int)project.Category)).ConfigureAwait(false);
            return n == 1 ? n : throw new StoreException($"There is no project {project.Id}.");
        }, ct);

    public async Task<ProjectRecord?> GetProjectAsync(int projectId, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {ProjectColumns} FROM projects WHERE id = @id", ReadProject, ct, ("@id", projectId)).ConfigureAwait(false))
        .FirstOrDefault();

    public async Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct = default) =>
        await QueryAsync($"SELECT {ProjectColumns} FROM projects ORDER BY id", ReadProject, ct).ConfigureAwait(false);

    public async Task<ProjectBundle?> LoadProjectBundleAsync(int projectId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var head = await QueryAsync(c, tx, """
            SELECT p.id, p.developer_id, p.name, p.brand, p.category, d.signature_hash
            FROM projects p JOIN developers d ON d.id = p.developer_id
            WHERE p.id = @p
            """, r => (Project: ReadProject(r), Hash: (byte[])r.GetValue(5)), ct, ("@p", projectId)).ConfigureAwait(false);
        if (head.Count == 0)
        {
            return null;
        }
        var promotions = await QueryAsync(c, tx, "SELECT promoted_project_id FROM campaigns WHERE project_id = @p ORDER BY sort_order",
            r => r.GetInt32(0), ct, ("@p", projectId)).ConfigureAwait(false);
        var texts = await QueryAsync(c, tx, """
            SELECT t.id, t.project_id, t.message FROM promo_texts t
            JOIN campaigns k ON k.promoted_project_id = t.project_id AND k.project_id = @p
            ORDER BY t.project_id, t.id
            """, r => new PromoTextRecord(r.GetInt32(0), r.GetInt32(1), r.GetString(2)), ct, ("@p", projectId)).ConfigureAwait(false);
        return new ProjectBundle(
            head[0].Project,
            head[0].Hash,
            await QueryAsync(c, tx, $"SELECT {SwitchColumns} FROM project_platforms WHERE project_id = @p ORDER BY platform", ReadPlatform, ct,
                ("@p", projectId)).ConfigureAwait(false),
            await QueryAsync(c, tx, PlacementQuery + " ORDER BY platform, placement", ReadPlacement, ct, ("@p", projectId)).ConfigureAwait(false),
            await QueryAsync(c, tx, BannerQuery, ReadBanner, ct, ("@p", projectId)).ConfigureAwait(false),
            await QueryAsync(c, tx, KeyQuery, ReadKey, ct, ("@p", projectId)).ConfigureAwait(false),
            promotions,
            texts);
    }

    public async Task<IReadOnlySet<int>> FindExistingProjectsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default)
    {
        if (projectIds.Count == 0)
        {
            return new HashSet<int>();
        }
        var args = new List<(string, object?)>();
        var list = InList(args, projectIds);
        var found = await QueryAsync($"SELECT id FROM projects WHERE id IN ({list})", r => r.GetInt32(0), ct, [.. args]).ConfigureAwait(false);
        return found.ToHashSet();
    }

    // ---- switches and placements (versioned) --------------------------------------------------------

    private const string SwitchColumns =
        "project_id, platform, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override, store_link";

    private static ProjectPlatformRecord ReadPlatform(DbDataReader r) =>
        new(r.GetInt32(0), (Platform)r.GetInt32(1), new ProjectSwitches(
            r.GetInt32(2) != 0, r.GetInt32(3) != 0, r.GetInt32(4) != 0, r.GetInt32(5) != 0,
            (CampaignType)r.GetInt32(6), (CampaignType)r.GetInt32(7), r.IsDBNull(8) ? null : r.GetString(8)));

    public Task SetSwitchesAsync(int projectId, Platform platform, ProjectSwitches switches, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, $"""
                INSERT INTO project_platforms ({SwitchColumns})
                VALUES (@p, @pl, @ta, @sa, @sc, @el, @ct, @co, @sl)
                ON CONFLICT (project_id, platform) DO UPDATE SET
                    test_ads = excluded.test_ads, show_ads = excluded.show_ads, show_cross_promo = excluded.show_cross_promo,
                    enable_log = excluded.enable_log, campaign_type = excluded.campaign_type,
                    campaign_override = excluded.campaign_override, store_link = excluded.store_link
                """, ct,
                ("@p", projectId), ("@pl", (int)platform), ("@ta", Bit(switches.TestAds)), ("@sa", Bit(switches.ShowAds)),
                ("@sc", Bit(switches.ShowCrossPromo)), ("@el", Bit(switches.EnableLog)), ("@ct", (int)switches.CampaignType),
                ("@co", (int)switches.CampaignOverride), ("@sl", switches.StoreLink)).ConfigureAwait(false);
            return await AddVersionAsync(c, tx, projectId, platform, "switches", author, AnswerWriter.SwitchesSnapshot(switches), ct).ConfigureAwait(false);
        }, ct);

    public async Task<IReadOnlyList<ProjectPlatformRecord>> ListPlatformsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {SwitchColumns} FROM project_platforms WHERE project_id = @p ORDER BY platform", ReadPlatform, ct,
            ("@p", projectId)).ConfigureAwait(false);

    private static PlacementRecord ReadPlacement(DbDataReader r) =>
        new((Platform)r.GetInt32(0), (PlacementName)r.GetInt32(1), (PlacementType)r.GetInt32(2), r.GetInt32(3));

    private const string PlacementQuery =
        "SELECT platform, placement, placement_type, in_use FROM placements WHERE project_id = @p";

    public Task SetPlacementAsync(int projectId, PlacementRecord placement, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequirePlatformAsync(c, tx, projectId, placement.Platform, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, """
                INSERT INTO placements (project_id, platform, placement, placement_type, in_use) VALUES (@p, @pl, @n, @t, @u)
                ON CONFLICT (project_id, platform, placement) DO UPDATE SET placement_type = excluded.placement_type, in_use = excluded.in_use
                """, ct,
                ("@p", projectId), ("@pl", (int)placement.Platform), ("@n", (int)placement.Placement), ("@t", (int)placement.Type),
                ("@u", placement.Use)).ConfigureAwait(false);
            return await AddPlacementVersionAsync(c, tx, projectId, placement.Platform, author, ct).ConfigureAwait(false);
        }, ct);

    public Task<bool> RemovePlacementAsync(int projectId, Platform platform, PlacementName placement, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, "DELETE FROM placements WHERE project_id = @p AND platform = @pl AND placement = @n", ct,
                ("@p", projectId), ("@pl", (int)platform), ("@n", (int)placement)).ConfigureAwait(false);
            if (n > 0)
            {
                await AddPlacementVersionAsync(c, tx, projectId, platform, author, ct).ConfigureAwait(false);
            }
            return n > 0;
        }, ct);

    public async Task<IReadOnlyList<PlacementRecord>> ListPlacementsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(PlacementQuery + " ORDER BY platform, placement", ReadPlacement, ct, ("@p", projectId)).ConfigureAwait(false);

    private async Task<int> AddPlacementVersionAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, string author, CancellationToken ct)
    {
        var list = await QueryAsync(c, tx, PlacementQuery + " AND platform = @pl ORDER BY placement", ReadPlacement, ct,
            ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false);
        return await AddVersionAsync(c, tx, projectId, platform, "placements", author, Encoding.UTF8.GetString(AnswerWriter.Placements(list)), ct)
            .ConfigureAwait(false);
    }

    private Task<int> AddVersionAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, string kind, string author, string snapshot, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO project_versions (project_id, platform, kind, changed_at, author, snapshot) VALUES (@p, @pl, @k, @t, @a, @s)
            """, ct, ("@p", projectId), ("@pl", (int)platform), ("@k", kind), ("@t", Now()), ("@a", author), ("@s", snapshot));

    public async Task<IReadOnlyList<VersionRecord>> ListVersionsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync("SELECT id, project_id, platform, kind, changed_at, author, snapshot FROM project_versions WHERE project_id = @p ORDER BY id",
            r => new VersionRecord(r.GetInt64(0), r.GetInt32(1), (Platform)r.GetInt32(2), r.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4)), r.GetString(5), r.GetString(6)),
            ct, ("@p", projectId)).ConfigureAwait(false);

    // ---- mediation ----------------------------------------------------------------------------------

    public Task SetBannerAsync(int projectId, BannerRecord banner, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            return await ExecAsync(c, tx, """
                INSERT INTO mediation_banners (project_id, platform, banner_size, banner_position, ad_timer) VALUES (@p, @pl, @s, @pos, @t)
                ON CONFLICT (project_id, platform) DO UPDATE SET
                    banner_size = excluded.banner_size, banner_position = excluded.banner_position, ad_timer = excluded.ad_timer
                """, ct, ("@p", projectId), ("@pl", (int)banner.Platform), ("@s", banner.BannerSize), ("@pos", banner.BannerPosition),
                ("@t", banner.AdTimer)).ConfigureAwait(false);
        }, ct);

    public Task<bool> RemoveBannerAsync(int projectId, Platform platform, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM mediation_banners WHERE project_id = @p AND platform = @pl", ct,
            ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false) > 0, ct);

    private const string BannerQuery =
        "SELECT platform, banner_size, banner_position, ad_timer FROM mediation_banners WHERE project_id = @p ORDER BY platform";

    private static BannerRecord ReadBanner(DbDataReader r) => new((Platform)r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetDouble(3));

    public async Task<IReadOnlyList<BannerRecord>> ListBannersAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(BannerQuery, ReadBanner, ct, ("@p", projectId)).ConfigureAwait(false);

    public Task SetMediationKeyAsync(int projectId, MediationKeyRecord key, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            return await ExecAsync(c, tx, """
                INSERT INTO mediation_keys (project_id, platform, network, ad_key) VALUES (@p, @pl, @n, @k)
                ON CONFLICT (project_id, platform, network) DO UPDATE SET ad_key = excluded.ad_key
                """, ct, ("@p", projectId), ("@pl", (int)key.Platform), ("@n", key.Network), ("@k", key.AdKey)).ConfigureAwait(false);
        }, ct);

    public Task<bool> RemoveMediationKeyAsync(int projectId, Platform platform, string network, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM mediation_keys WHERE project_id = @p AND platform = @pl AND network = @n", ct,
            ("@p", projectId), ("@pl", (int)platform), ("@n", network)).ConfigureAwait(false) > 0, ct);

    private const string KeyQuery = "SELECT platform, network, ad_key FROM mediation_keys WHERE project_id = @p ORDER BY platform, network";

    private static MediationKeyRecord ReadKey(DbDataReader r) => new((Platform)r.GetInt32(0), r.GetString(1), r.GetString(2));

    public async Task<IReadOnlyList<MediationKeyRecord>> ListMediationKeysAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(KeyQuery, ReadKey, ct, ("@p", projectId)).ConfigureAwait(false);

    // ---- campaigns ----------------------------------------------------------------------------------

    public Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            if (projectId == promotedProjectId)
            {
                throw new StoreException("A project cannot promote itself.");
            }
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            await RequireProjectAsync(c, tx, promotedProjectId, ct).ConfigureAwait(false);
            if (await ScalarAsync(c, tx, "SELECT 1 FROM campaigns WHERE project_id = @p AND promoted_project_id = @q", ct,
                    ("@p", projectId), ("@q", promotedProjectId)).ConfigureAwait(false) is not null)
            {
                throw new StoreException($"Project {projectId} already promotes project {promotedProjectId}.");
            }
            var held = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM campaigns WHERE project_id = @p", ct, ("@p", projectId))
                .ConfigureAwait(false));
            if (held >= StoreLimits.MaxPromotedProjects)
            {
                throw new StoreException($"Project {projectId} already promotes {held} projects, as many as the game asks creatives for in one " +
                    "request; remove one first.");
            }
            var position = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(sort_order), 0) + 1 FROM campaigns WHERE project_id = @p", ct,
                ("@p", projectId)).ConfigureAwait(false));
            return await ExecAsync(c, tx, "INSERT INTO campaigns (project_id, promoted_project_id, sort_order) VALUES (@p, @q, @pos)", ct,
                ("@p", projectId), ("@q", promotedProjectId), ("@pos", position)).ConfigureAwait(false);
        }, ct);

    public Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM campaigns WHERE project_id = @p AND promoted_project_id = @q", ct,
            ("@p", projectId), ("@q", promotedProjectId)).ConfigureAwait(false) > 0, ct);

    public async Task<IReadOnlyList<int>> ListPromotionsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync("SELECT promoted_project_id FROM campaigns WHERE project_id = @p ORDER BY sort_order",
            r => r.GetInt32(0), ct, ("@p", projectId)).ConfigureAwait(false);

    public Task<int> AddPromoTextAsync(int projectId, string message, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            return Convert.ToInt32(await ScalarAsync(c, tx, "INSERT INTO promo_texts (project_id, message) VALUES (@p, @m) RETURNING id", ct,
                ("@p", projectId), ("@m", message)).ConfigureAwait(false));
        }, ct);

    public Task<bool> RemovePromoTextAsync(int promoTextId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM promo_texts WHERE id = @id", ct, ("@id", promoTextId)).ConfigureAwait(false) > 0, ct);

    public async Task<IReadOnlyList<PromoTextRecord>> ListPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default)
    {
        if (projectIds.Count == 0)
        {
            return [];
        }
        var args = new List<(string, object?)>();
        var list = InList(args, projectIds);
        return await QueryAsync($"SELECT id, project_id, message FROM promo_texts WHERE project_id IN ({list}) ORDER BY project_id, id",
            r => new PromoTextRecord(r.GetInt32(0), r.GetInt32(1), r.GetString(2)), ct, [.. args]).ConfigureAwait(false);
    }

    // ---- creatives ----------------------------------------------------------------------------------

    private const string CreativeColumns = "id, project_id, platform, name, ad_type, file_link, download_link";

    private static CreativeRecord ReadCreative(DbDataReader r) =>
        new(r.GetInt32(0), r.GetInt32(1), r.IsDBNull(2) ? null : (Platform)r.GetInt32(2), r.GetString(3), (AdType)r.GetInt32(4),
            r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6));

    public Task<int> AddCreativeAsync(CreativeRecord creative, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, creative.ProjectId, ct).ConfigureAwait(false);
            return Convert.ToInt32(await ScalarAsync(c, tx, """
                INSERT INTO creatives (project_id, platform, name, ad_type, file_link, download_link, created_at)
                VALUES (@p, @pl, @n, @t, @f, @d, @at) RETURNING id
                """, ct, ("@p", creative.ProjectId), ("@pl", creative.Platform is { } p ? (int)p : (object?)null), ("@n", creative.Name),
                ("@t", (int)creative.AdType), ("@f", creative.FileLink), ("@d", creative.DownloadLink), ("@at", Now())).ConfigureAwait(false));
        }, ct);

    public Task UpdateCreativeAsync(CreativeRecord creative, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, """
                UPDATE creatives SET platform = @pl, name = @n, ad_type = @t, download_link = @d WHERE id = @id
                """, ct, ("@id", creative.Id), ("@pl", creative.Platform is { } p ? (int)p : (object?)null), ("@n", creative.Name),
                ("@t", (int)creative.AdType), ("@d", creative.DownloadLink)).ConfigureAwait(false);
            return n == 1 ? n : throw new StoreException($"There is no creative {creative.Id}.");
        }, ct);

    public async Task<CreativeRecord?> GetCreativeAsync(int creativeId, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {CreativeColumns} FROM creatives WHERE id = @id", ReadCreative, ct, ("@id", creativeId)).ConfigureAwait(false))
        .FirstOrDefault();

    public Task<CreativeRecord?> RemoveCreativeAsync(int creativeId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var found = (await QueryAsync(c, tx, $"SELECT {CreativeColumns} FROM creatives WHERE id = @id", ReadCreative, ct, ("@id", creativeId))
                .ConfigureAwait(false)).FirstOrDefault();
            if (found is not null)
            {
                await ExecAsync(c, tx, "DELETE FROM creatives WHERE id = @id", ct, ("@id", creativeId)).ConfigureAwait(false);
            }
            return found;
        }, ct);

    public async Task<IReadOnlyList<CreativeRecord>> ListCreativesAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {CreativeColumns} FROM creatives WHERE project_id = @p ORDER BY id", ReadCreative, ct, ("@p", projectId))
            .ConfigureAwait(false);

    public async Task<IReadOnlyList<CreativeListing>> ListCreativeListingsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct = default)
    {
        if (projectIds.Count == 0)
        {
            return [];
        }
        var args = new List<(string, object?)> { ("@pl", (int)platform) };
        var list = InList(args, projectIds);
        return await QueryAsync($"""
            SELECT c.name, c.project_id, c.ad_type, c.file_link, COALESCE(c.download_link, pp.store_link, '')
            FROM creatives c
            LEFT JOIN project_platforms pp ON pp.project_id = c.project_id AND pp.platform = @pl
            WHERE c.project_id IN ({list}) AND (c.platform IS NULL OR c.platform = @pl)
            ORDER BY c.project_id, c.id
            """,
            r => new CreativeListing(r.GetString(0), r.GetInt32(1), (AdType)r.GetInt32(2), r.GetString(3), r.GetString(4)),
            ct, [.. args]).ConfigureAwait(false);
    }

    // ---- url bases ----------------------------------------------------------------------------------

    public Task SetUrlBaseAsync(string urlType, string? baseUrl, CancellationToken ct = default) =>
        WriteAsync((c, tx) => baseUrl is null
            ? ExecAsync(c, tx, "DELETE FROM url_bases WHERE url_type = @u", ct, ("@u", urlType))
            : ExecAsync(c, tx, """
                INSERT INTO url_bases (url_type, base_url) VALUES (@u, @b)
                ON CONFLICT (url_type) DO UPDATE SET base_url = excluded.base_url
                """, ct, ("@u", urlType), ("@b", baseUrl)), ct);

    public async Task<string?> GetUrlBaseAsync(string urlType, CancellationToken ct = default) =>
        (await QueryAsync("SELECT base_url FROM url_bases WHERE url_type = @u", r => r.GetString(0), ct, ("@u", urlType)).ConfigureAwait(false))
        .FirstOrDefault();

    // ---- creative files -----------------------------------------------------------------------------

    private const int ChunkBytes = 1024 * 1024;

    public Task<CreativeFileInfo> PutCreativeFileAsync(string fileLink, Stream content, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            ArgumentNullException.ThrowIfNull(content);
            var now = Now();
            await ExecAsync(c, tx, """
                INSERT INTO creative_files (file_link, sha256, length, updated_at) VALUES (@f, @h, 0, @t)
                ON CONFLICT (file_link) DO UPDATE SET updated_at = excluded.updated_at
                """, ct, ("@f", fileLink), ("@h", new byte[32]), ("@t", now)).ConfigureAwait(false);
            await ExecAsync(c, tx, "DELETE FROM creative_chunks WHERE file_link = @f", ct, ("@f", fileLink)).ConfigureAwait(false);
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            var buffer = new byte[ChunkBytes];
            long length = 0;
            for (var seq = 0; ; seq++)
            {
                var filled = 0;
                int read;
                while (filled < buffer.Length && (read = await content.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false)) > 0)
                {
                    filled += read;
                }
                if (filled == 0 && seq > 0)
                {
                    break;
                }
                hash.AppendData(buffer, 0, filled);
                length += filled;
                await ExecAsync(c, tx, "INSERT INTO creative_chunks (file_link, seq, data) VALUES (@f, @s, @d)", ct,
                    ("@f", fileLink), ("@s", seq), ("@d", buffer.AsSpan(0, filled).ToArray())).ConfigureAwait(false);
                if (filled < buffer.Length)
                {
                    break;
                }
            }
            var sha = hash.GetHashAndReset();
            await ExecAsync(c, tx, "UPDATE creative_files SET sha256 = @h, length = @n WHERE file_link = @f", ct,
                ("@f", fileLink), ("@h", sha), ("@n", length)).ConfigureAwait(false);
            return new CreativeFileInfo(fileLink, sha, length, DateTimeOffset.FromUnixTimeMilliseconds(now));
        }, ct);

    public async Task<CreativeFileInfo?> GetCreativeFileInfoAsync(string fileLink, CancellationToken ct = default) =>
        (await QueryAsync("SELECT file_link, sha256, length, updated_at FROM creative_files WHERE file_link = @f",
            r => new CreativeFileInfo(r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3))),
            ct, ("@f", fileLink)).ConfigureAwait(false)).FirstOrDefault();

    public async Task<bool> CopyCreativeFileAsync(string fileLink, Stream destination, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(destination);
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(lease.Connection, lease.Transaction, "SELECT data FROM creative_chunks WHERE file_link = @f ORDER BY seq",
            [("@f", fileLink)]);
        await using var r = await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct).ConfigureAwait(false);
        var any = false;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            any = true;
            var chunk = (byte[])r.GetValue(0);
            await destination.WriteAsync(chunk, ct).ConfigureAwait(false);
        }
        return any;
    }

    public Task<bool> RemoveCreativeFileAsync(string fileLink, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM creative_files WHERE file_link = @f", ct, ("@f", fileLink)).ConfigureAwait(false) > 0, ct);

    // ---- analytics ----------------------------------------------------------------------------------

    public async Task<IReadOnlyList<AnalyticsSecret>> FindAnalyticsSecretsAsync(string gameKey, CancellationToken ct = default) =>
        await QueryAsync("""
            SELECT g.project_id, g.platform, s.ad_key FROM mediation_keys g
            JOIN mediation_keys s ON s.project_id = g.project_id AND s.platform = g.platform AND s.network = 'GASecretKey'
            WHERE g.network = 'GAGameKey' AND g.ad_key = @k
            ORDER BY g.project_id, g.platform
            """, r => new AnalyticsSecret(r.GetInt32(0), (Platform)r.GetInt32(1), r.GetString(2)), ct, ("@k", gameKey)).ConfigureAwait(false);

    private const int EventColumns = 13;
    private const int EventsPerStatement = 100;
    private static readonly string[] EventInserts = new string[EventsPerStatement + 1];

    private static string EventInsert(int rows)
    {
        if (EventInserts[rows] is { } cached)
        {
            return cached;
        }
        var sb = new StringBuilder("""
            INSERT INTO analytics_events (event_id, batch_id, project_id, occurred_at, kind, status, progression1, progression2,
                action, ad_type, ad_sdk_name, ad_placement, time_flag) VALUES
            """);
        for (var row = 0; row < rows; row++)
        {
            sb.Append(row == 0 ? " (" : ", (");
            for (var col = 0; col < EventColumns; col++)
            {
                sb.Append(col == 0 ? "@e" : ", @e").Append(row * EventColumns + col);
            }
            sb.Append(')');
        }
        sb.Append(" ON CONFLICT (event_id) DO NOTHING");
        return EventInserts[rows] = sb.ToString();
    }

    public async Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(batches);
        var results = new AnalyticsStoreResult[batches.Count];
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        DbCommand? single = null;
        var now = Now();
        for (var i = 0; i < batches.Count; i++)
        {
            var (projectId, batch) = batches[i];
            var fresh = await ExecAsync(c, tx, """
                INSERT INTO analytics_batches (batch_id, project_id, platform, build, event_count, received_at)
                VALUES (@b, @p, @pl, @v, @n, @t) ON CONFLICT (batch_id) DO NOTHING
                """, ct, ("@b", batch.BatchId), ("@p", projectId), ("@pl", (int)batch.Platform), ("@v", batch.Build),
                ("@n", batch.Events.Count), ("@t", now)).ConfigureAwait(false);
            if (fresh == 0)
            {
                results[i] = new AnalyticsStoreResult(0, Duplicate: true);
                continue;
            }
            var stored = 0;
            if (SingleRowInserts)
            {
                single ??= PrepareSingleEventInsert(c, tx);
                foreach (var e in batch.Events)
                {
                    object?[] values =
                    [
                        e.Id, batch.BatchId, projectId, e.Time.ToUnixTimeMilliseconds(), (int)e.Kind, e.Status, e.Progression1, e.Progression2,
                        e.Action, e.AdType, e.AdSdkName, e.AdPlacement, (int)e.TimeFlag,
                    ];
                    for (var col = 0; col < EventColumns; col++)
                    {
                        single.Parameters[col].Value = values[col] ?? DBNull.Value;
                    }
                    stored += await single.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
                results[i] = new AnalyticsStoreResult(stored, Duplicate: false);
                continue;
            }
            for (var start = 0; start < batch.Events.Count; start += EventsPerStatement)
            {
                var rows = Math.Min(EventsPerStatement, batch.Events.Count - start);
                var args = new (string, object?)[rows * EventColumns];
                for (var row = 0; row < rows; row++)
                {
                    var e = batch.Events[start + row];
                    var k = row * EventColumns;
                    object?[] values =
                    [
                        e.Id, batch.BatchId, projectId, e.Time.ToUnixTimeMilliseconds(), (int)e.Kind, e.Status, e.Progression1, e.Progression2,
                        e.Action, e.AdType, e.AdSdkName, e.AdPlacement, (int)e.TimeFlag,
                    ];
                    for (var col = 0; col < EventColumns; col++)
                    {
                        args[k + col] = (ParameterNames[k + col], values[col]);
                    }
                }
                stored += await ExecAsync(c, tx, EventInsert(rows), ct, args).ConfigureAwait(false);
            }
            results[i] = new AnalyticsStoreResult(stored, Duplicate: false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        if (single is not null)
        {
            await single.DisposeAsync().ConfigureAwait(false);
        }
        return results;
    }

    /// <summary>
    /// In-process databases insert fastest row by row through one prepared statement; over a network,
    /// many rows per statement save the round trips.
    /// </summary>
    protected virtual bool SingleRowInserts => false;

    private static DbCommand PrepareSingleEventInsert(DbConnection c, DbTransaction tx)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = EventInsert(1);
        for (var col = 0; col < EventColumns; col++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = ParameterNames[col];
            p.Value = DBNull.Value;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    private static readonly string[] ParameterNames = [.. Enumerable.Range(0, EventsPerStatement * EventColumns).Select(i => "@e" + i)];

    public async Task<AnalyticsSummary> SummariseAnalyticsAsync(int? projectId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var where = projectId is null ? "" : " AND project_id = @p";
        var args = projectId is { } p ? new (string, object?)[] { ("@p", p) } : [];
        var batches = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT COUNT(*) FROM analytics_batches" + (projectId is null ? "" : " WHERE project_id = @p"), ct, args).ConfigureAwait(false));
        var events = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT COUNT(*) FROM analytics_events" + (projectId is null ? "" : " WHERE project_id = @p"), ct, args).ConfigureAwait(false));
        var levels = await QueryAsync(c, tx, $"""
            SELECT progression1,
                SUM(CASE WHEN status = 'Start' THEN 1 ELSE 0 END),
                SUM(CASE WHEN status = 'Complete' THEN 1 ELSE 0 END),
                SUM(CASE WHEN status = 'Fail' THEN 1 ELSE 0 END)
            FROM analytics_events WHERE kind = 0 AND progression2 IS NULL{where}
            GROUP BY progression1
            """, r => new ProgressionTally(r.GetString(0), null,
                Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture),
                Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), ct, args).ConfigureAwait(false);
        var scenes = await QueryAsync(c, tx, $"""
            SELECT progression1, COUNT(*) FROM analytics_events
            WHERE kind = 0 AND progression2 IS NOT NULL AND status = 'Start'{where}
            GROUP BY progression1 ORDER BY progression1
            """, r => new SceneTally(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)), ct, args).ConfigureAwait(false);
        var ads = await QueryAsync(c, tx, $"""
            SELECT ad_sdk_name, ad_placement,
                SUM(CASE WHEN action = 'Show' THEN 1 ELSE 0 END),
                SUM(CASE WHEN action = 'Clicked' THEN 1 ELSE 0 END)
            FROM analytics_events WHERE kind = 1{where}
            GROUP BY ad_sdk_name, ad_placement
            ORDER BY ad_sdk_name, ad_placement
            """, r => new AdTally(r.GetString(0), r.GetString(1),
                Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)),
            ct, args).ConfigureAwait(false);
        // Levels in the order a player meets them: numbers as numbers, then by text.
        var ordered = levels.OrderBy(l => LevelOrder(l.Progression1)).ToList();
        var flags = await QueryAsync(c, tx, $"""
            SELECT time_flag, COUNT(*) FROM analytics_events WHERE time_flag <> 0{where}
            GROUP BY time_flag
            """, r => (Flag: Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Count: Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)),
            ct, args).ConfigureAwait(false);
        return new AnalyticsSummary(batches, events, ordered, scenes, ads,
            flags.Where(f => f.Flag == (int)AnalyticsTimeFlag.FarPast).Sum(f => f.Count),
            flags.Where(f => f.Flag == (int)AnalyticsTimeFlag.FarFuture).Sum(f => f.Count));
    }

    private static (long, string) LevelOrder(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (n, "") : (long.MaxValue, text);

    // ---- plumbing -----------------------------------------------------------------------------------

    // The connection and transaction of a change in progress on this logical flow (RunAtomicallyAsync).
    private readonly AsyncLocal<Batch?> batch = new();

    private sealed record Batch(DbConnection Connection, DbTransaction Transaction);

    /// <summary>A connection for one call: the open change's, or a pooled one of its own.</summary>
    private readonly struct Lease(DbConnection connection, DbTransaction? transaction, bool owned) : IAsyncDisposable
    {
        public DbConnection Connection => connection;

        public DbTransaction? Transaction => transaction;

        public ValueTask DisposeAsync() => owned ? connection.DisposeAsync() : ValueTask.CompletedTask;
    }

    private async ValueTask<Lease> LeaseAsync(CancellationToken ct) =>
        batch.Value is { } open ? new Lease(open.Connection, open.Transaction, owned: false) : new Lease(await OpenAsync(ct).ConfigureAwait(false), null, owned: true);

    public async Task RunAtomicallyAsync(Func<CancellationToken, Task> work, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (batch.Value is not null)
        {
            await work(ct).ConfigureAwait(false);
            return;
        }
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            // The migration lock: nodes starting together on one database do this one after the other.
            await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
            batch.Value = new Batch(c, tx);
            try
            {
                await work(ct).ConfigureAwait(false);
            }
            finally
            {
                batch.Value = null;
            }
            await ExecAsync(c, tx, "UPDATE store_revision SET revision = revision + 1 WHERE id = 1", ct).ConfigureAwait(false);
            await AfterRevisionAsync(c, tx, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        Changed?.Invoke();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static int Bit(bool value) => value ? 1 : 0;

    private static string InList(List<(string, object?)> args, IReadOnlyCollection<int> ids)
    {
        var sb = new StringBuilder();
        var i = 0;
        foreach (var id in ids.Distinct())
        {
            var name = "@id" + i++;
            sb.Append(sb.Length == 0 ? "" : ", ").Append(name);
            args.Add((name, id));
        }
        return sb.ToString();
    }

    private async Task RequireProjectAsync(DbConnection c, DbTransaction tx, int projectId, CancellationToken ct)
    {
        if (await ScalarAsync(c, tx, "SELECT 1 FROM projects WHERE id = @id", ct, ("@id", projectId)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"There is no project {projectId}.");
        }
    }

    private async Task RequireDeveloperAsync(DbConnection c, DbTransaction tx, int developerId, CancellationToken ct)
    {
        if (await ScalarAsync(c, tx, "SELECT 1 FROM developers WHERE id = @id", ct, ("@id", developerId)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"There is no developer {developerId}.");
        }
    }

    private async Task RequirePlatformAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, CancellationToken ct)
    {
        await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
        if (await ScalarAsync(c, tx, "SELECT 1 FROM project_platforms WHERE project_id = @p AND platform = @pl", ct,
                ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"Project {projectId} has no {platform} record; set its switches first.");
        }
    }

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (batch.Value is { } open)
        {
            // Part of a larger change: it commits (and tells the caches) as a whole.
            try
            {
                return await work(open.Connection, open.Transaction).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsConstraintViolation(ex))
            {
                throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
            }
        }
        T result;
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            try
            {
                result = await work(c, tx).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsConstraintViolation(ex))
            {
                throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
            }
            await ExecAsync(c, tx, "UPDATE store_revision SET revision = revision + 1 WHERE id = 1", ct).ConfigureAwait(false);
            await AfterRevisionAsync(c, tx, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        Changed?.Invoke();
        return result;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    private async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        return await QueryAsync(lease.Connection, lease.Transaction, sql, map, ct, args).ConfigureAwait(false);
    }

    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct,
        params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(map(r));
        }
        return list;
    }
}

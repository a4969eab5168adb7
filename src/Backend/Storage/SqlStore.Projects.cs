/*
 * Keeps developers, their projects and each project's switches per platform, and assembles the
 * bundle of data that belongs to one project. Writes go through WriteAsync, which gives them a
 * transaction and moves the store's revision; reads go through QueryAsync or a lease. Both join a
 * change opened by RunAtomicallyAsync, so a read there sees rows that are not yet committed. The
 * column lists and the Read methods work in pairs: a mapper asks for columns by name, so a query
 * that uses it has to select them. A developer must exist before its project, and a project before
 * its switches.
 */
using System.Data.Common;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// Developers, projects and the project record per platform.
internal abstract partial class SqlStore
{
    // ---- developers ---------------------------------------------------------------------------------

    public Task RemoveDeveloperWithProjectsAsync(int developerId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Campaigns, texts, creatives, switches, placements, mediation rows and versions go with their projects.
            await ExecAsync(c, tx, "DELETE FROM projects WHERE developer_id = @d", ct, ("@d", developerId)).ConfigureAwait(false);
            // The projects go first because they refer to the developer by developer_id. An id
            // that matches nothing deletes zero rows and is no error; the count is not passed on
            // to the caller.
            return await ExecAsync(c, tx, "DELETE FROM developers WHERE id = @d", ct, ("@d", developerId)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// The database assigns the id and RETURNING hands it back from the insert itself, so no second
    /// query is needed. The scalar arrives boxed in the driver's own integer type (a long from
    /// SQLite), hence Convert and not a cast.
    /// </summary>
    public Task<int> CreateDeveloperAsync(string name, byte[] signatureHash, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => Convert.ToInt32(await ScalarAsync(c, tx,
            "INSERT INTO developers (name, signature_hash, created_at) VALUES (@n, @h, @t) RETURNING id", ct,
            ("@n", name), ("@h", signatureHash), ("@t", Now())).ConfigureAwait(false)), ct);

    public Task SetDeveloperSignatureAsync(int developerId, byte[] signatureHash, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // An UPDATE that matches no row is no error in SQL, so the affected-row count doubles
            // as the existence check: 1 for a known developer, 0 for an unknown one.
            var n = await ExecAsync(c, tx, "UPDATE developers SET signature_hash = @h WHERE id = @id", ct,
                ("@h", signatureHash), ("@id", developerId)).ConfigureAwait(false);
            // Throwing inside the work keeps WriteAsync from committing and from moving the
            // revision. The true only gives the lambda a result type.
            return n == 1 ? true : throw new StoreException($"There is no developer {developerId}.");
        }, ct);

    private const string DeveloperColumns = "id, name, signature_hash, created_at";

    private static DeveloperRecord ReadDeveloper(Row r) =>
        new(r.Int("id"), r.Text("name"), r.Bytes("signature_hash"), r.Time("created_at"));

    /// <summary>
    /// Takes the finished hash, not the signature, and compares it whole. No match gives null.
    /// </summary>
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

    /// <summary>
    /// The enums are stored as their numbers and the casts do not check them: a number without a
    /// member becomes an undefined enum value, not an error. Renumbering Brand or ProjectCategory
    /// would change what the stored rows mean.
    /// </summary>
    private static ProjectRecord ReadProject(Row r) =>
        new(r.Int("id"), r.Int("developer_id"), r.Text("name"), (Brand)r.Int("brand"), (ProjectCategory)r.Int("category"));

    /// <summary>
    /// Proposes one above the highest id: projects 1, 2 and 7 give 8, and gaps are not filled. With
    /// no projects COALESCE turns the NULL maximum into 0, which gives 1. Nothing is reserved;
    /// CreateProjectAsync refuses the id if it was taken in the meantime.
    /// </summary>
    public async Task<int> NextProjectIdAsync(CancellationToken ct = default)
    {
        // Within RunAtomicallyAsync this is the open change's connection, so projects inserted
        // earlier in that change count towards the maximum.
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(id), 0) + 1 FROM projects", ct).ConfigureAwait(false));
    }

    /// <summary>
    /// Inserts under the id the caller chose. The id and the developer are looked up first, so that
    /// the caller gets an exception naming the culprit and not the general conflict text WriteAsync
    /// makes of a constraint violation.
    /// </summary>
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

    /// <summary>
    /// Overwrites developer, name, brand and category together, so the caller passes the complete
    /// record and not just the changed fields. The id picks the row, and created_at stays as it
    /// was. A different DeveloperId moves the project to that developer.
    /// </summary>
    public Task UpdateProjectAsync(ProjectRecord project, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireDeveloperAsync(c, tx, project.DeveloperId, ct).ConfigureAwait(false);
            var n = await ExecAsync(c, tx,
                "UPDATE projects SET developer_id = @d, name = @n, brand = @b, category = @c WHERE id = @id", ct,
                ("@id", project.Id), ("@d", project.DeveloperId), ("@n", project.Name), ("@b", (int)project.Brand),
                ("@c", (int)project.Category)).ConfigureAwait(false);
            // An unknown project shows up only here, as zero updated rows. The developer check ran
            // before, so if both ids are unknown the developer is the one reported.
            return n == 1 ? n : throw new StoreException($"There is no project {project.Id}.");
        }, ct);

    public async Task<ProjectRecord?> GetProjectAsync(int projectId, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {ProjectColumns} FROM projects WHERE id = @id", ReadProject, ct, ("@id", projectId)).ConfigureAwait(false))
        .FirstOrDefault();

    public async Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct = default) =>
        await QueryAsync($"SELECT {ProjectColumns} FROM projects ORDER BY id", ReadProject, ct).ConfigureAwait(false);

    public async Task<IReadOnlyList<ProjectListing>> ListProjectListingsAsync(CancellationToken ct = default)
    {
        // Gives one row per project and platform. The LEFT JOIN keeps a project without platform
        // rows, as a single row whose platform is NULL.
        var rows = await QueryAsync("""
            SELECT p.id, p.developer_id, p.name, p.brand, p.category, d.name AS developer_name, pp.platform
            FROM projects p
            JOIN developers d ON d.id = p.developer_id
            LEFT JOIN project_platforms pp ON pp.project_id = p.id
            ORDER BY p.id, pp.platform
            """, r => (Project: ReadProject(r), Developer: r.Text("developer_name"), Platform: r.IntOrNull("platform")), ct).ConfigureAwait(false);
        // Folds the rows back into one listing per project. GroupBy keeps the order of the rows,
        // so the sorting done in SQL carries over. Project and developer repeat on each row of a
        // group, so the first one serves. Two rows for project 4 and one with a NULL platform for
        // project 9 become a listing with two platforms and one with an empty list.
        return [.. rows.GroupBy(r => r.Project.Id).Select(g => new ProjectListing(
            g.First().Project,
            g.First().Developer,
            [.. g.Where(r => r.Platform is not null).Select(r => (Platform)r.Platform!.Value)]))];
    }

    /// <summary>
    /// Returns null for an unknown project; a known one without campaigns gets a bundle with empty
    /// promotions and texts. The queries share one leased connection and run one after the other.
    /// </summary>
    public async Task<ProjectBundle?> LoadProjectBundleAsync(int projectId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var head = await QueryAsync(c, tx, """
            SELECT p.id, p.developer_id, p.name, p.brand, p.category, d.signature_hash
            FROM projects p JOIN developers d ON d.id = p.developer_id
            WHERE p.id = @p
            """, r => (Project: ReadProject(r), Hash: r.Bytes("signature_hash")), ct, ("@p", projectId)).ConfigureAwait(false);
        if (head.Count == 0)
        {
            return null;
        }
        var promotions = await QueryAsync(c, tx, "SELECT promoted_project_id FROM campaigns WHERE project_id = @p ORDER BY sort_order",
            r => r.Int("promoted_project_id"), ct, ("@p", projectId)).ConfigureAwait(false);
        // These are the texts of the promoted projects, not of the project being loaded. If
        // project 5 promotes 9 and then 8, promotions holds 9, 8 while the texts of 8 come before
        // those of 9, so the two lists must be matched by project id and not by position.
        var texts = await QueryAsync(c, tx, """
            SELECT t.id, t.project_id, t.message FROM promo_texts t
            JOIN campaigns k ON k.promoted_project_id = t.project_id AND k.project_id = @p
            ORDER BY t.project_id, t.id
            """, ReadPromoText, ct, ("@p", projectId)).ConfigureAwait(false);
        // Arguments are evaluated left to right and each query is awaited, so no two readers are
        // open on the connection at once.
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
        // Without ids the statement would end in "IN ()", which standard SQL does not allow, and
        // the answer is known anyway.
        if (projectIds.Count == 0)
        {
            return new HashSet<int>();
        }
        var args = new List<(string, object?)>();
        // InList fills args while it builds the text, so it has to run before args is spread into
        // the query call.
        var list = InList(args, projectIds);
        var found = await QueryAsync($"SELECT id FROM projects WHERE id IN ({list})", r => r.Int("id"), ct, [.. args]).ConfigureAwait(false);
        return found.ToHashSet();
    }

    // ---- switches (versioned) ----------------------------------------------------------------------

    private const string SwitchColumns =
        "project_id, platform, test_ads, show_ads, show_cross_promo, enable_log, campaign_type, campaign_override, store_link";

    /// <summary>
    /// Both campaign columns hold CampaignType numbers. The store link is the one value here that
    /// may be NULL.
    /// </summary>
    private static ProjectPlatformRecord ReadPlatform(Row r) =>
        new(r.Int("project_id"), (Platform)r.Int("platform"), new ProjectSwitches(
            r.Bit("test_ads"), r.Bit("show_ads"), r.Bit("show_cross_promo"), r.Bit("enable_log"),
            (CampaignType)r.Int("campaign_type"), (CampaignType)r.Int("campaign_override"), r.TextOrNull("store_link")));

    /// <summary>
    /// Saves the switches and a version row in the same transaction, so the history and the current
    /// state cannot part. The first call for a platform creates the record that
    /// RequirePlatformAsync looks for.
    /// </summary>
    public Task SetSwitchesAsync(int projectId, Platform platform, ProjectSwitches switches, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            // The first save inserts and later ones overwrite; "excluded" is the row the insert
            // tried to add. VALUES follows SwitchColumns by position, so a new switch has to be
            // added to the constant, VALUES, the update list, the parameters and ReadPlatform
            // together.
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
            // The snapshot holds the switches just saved, not the ones they replaced, and is added
            // even if nothing differs.
            return await AddVersionAsync(c, tx, projectId, platform, "switches", author, AnswerWriter.SwitchesSnapshot(switches), ct).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// An unknown project and one without platform records both give an empty list.
    /// </summary>
    public async Task<IReadOnlyList<ProjectPlatformRecord>> ListPlatformsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {SwitchColumns} FROM project_platforms WHERE project_id = @p ORDER BY platform", ReadPlatform, ct,
            ("@p", projectId)).ConfigureAwait(false);
}

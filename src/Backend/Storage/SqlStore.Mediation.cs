/*
 * Stores two kinds of ad settings for a project: one banner setup per platform, and one key per
 * platform and ad network. Setting either is an upsert on those columns, so repeating a call
 * replaces the earlier values rather than adding a row. Writes go through WriteAsync, and lists
 * come back in a fixed order, empty when the project has none.
 */
using System.Data.Common;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// Banner settings and the ad networks' keys.
internal abstract partial class SqlStore
{
    public Task SetBannerAsync(int projectId, BannerRecord banner, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Checks the project before writing, so that the problem is met here and not as a
            // constraint error.
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            // A conflict on project and platform overwrites size, position and timer together; a
            // caller changing one of them must pass the other two as well.
            return await ExecAsync(c, tx, """
                INSERT INTO mediation_banners (project_id, platform, banner_size, banner_position, ad_timer) VALUES (@p, @pl, @s, @pos, @t)
                ON CONFLICT (project_id, platform) DO UPDATE SET
                    banner_size = excluded.banner_size, banner_position = excluded.banner_position, ad_timer = excluded.ad_timer
                """, ct, ("@p", projectId), ("@pl", (int)banner.Platform), ("@s", banner.BannerSize), ("@pos", banner.BannerPosition),
                ("@t", banner.AdTimer)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// True when there was a banner to remove; removing it again gives false, not an error.
    /// </summary>
    public Task<bool> RemoveBannerAsync(int projectId, Platform platform, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM mediation_banners WHERE project_id = @p AND platform = @pl", ct,
            ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false) > 0, ct);

    private const string BannerQuery =
        "SELECT platform, banner_size, banner_position, ad_timer FROM mediation_banners WHERE project_id = @p ORDER BY platform";

    /// <summary>
    /// The platform is stored as the enum's number, so existing Platform values must keep theirs.
    /// </summary>
    private static BannerRecord ReadBanner(Row r) =>
        new((Platform)r.Int("platform"), r.Int("banner_size"), r.Int("banner_position"), r.Real("ad_timer"));

    public async Task<IReadOnlyList<BannerRecord>> ListBannersAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(BannerQuery, ReadBanner, ct, ("@p", projectId)).ConfigureAwait(false);

    /// <summary>
    /// Networks are plain text and part of the key, so a different spelling makes a second entry
    /// instead of replacing the first.
    /// </summary>
    public Task SetMediationKeyAsync(int projectId, MediationKeyRecord key, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            return await ExecAsync(c, tx, """
                INSERT INTO mediation_keys (project_id, platform, network, ad_key) VALUES (@p, @pl, @n, @k)
                ON CONFLICT (project_id, platform, network) DO UPDATE SET ad_key = excluded.ad_key
                """, ct, ("@p", projectId), ("@pl", (int)key.Platform), ("@n", key.Network), ("@k", key.AdKey)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// Removes the key of one network; the platform's other networks keep theirs.
    /// </summary>
    public Task<bool> RemoveMediationKeyAsync(int projectId, Platform platform, string network, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM mediation_keys WHERE project_id = @p AND platform = @pl AND network = @n", ct,
            ("@p", projectId), ("@pl", (int)platform), ("@n", network)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Sorting by platform and then network leaves no ties, because the two are unique within a
    /// project.
    /// </summary>
    private const string KeyQuery = "SELECT platform, network, ad_key FROM mediation_keys WHERE project_id = @p ORDER BY platform, network";

    private static MediationKeyRecord ReadKey(Row r) => new((Platform)r.Int("platform"), r.Text("network"), r.Text("ad_key"));

    public async Task<IReadOnlyList<MediationKeyRecord>> ListMediationKeysAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(KeyQuery, ReadKey, ct, ("@p", projectId)).ConfigureAwait(false);
}

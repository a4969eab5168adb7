/*
 * Stores which placements a project has on each platform and keeps a version history of those
 * lists. Setting or removing a placement changes its row, then AddPlacementVersionAsync reads the
 * platform's whole list back and records it under the author's name. Both steps share one
 * WriteAsync transaction, so the list and its latest version cannot drift apart.
 */
using System.Data.Common;
using Vornhaus.Backend.Protocol;
using System.Text;

namespace Vornhaus.Backend.Storage;

// Placements; each change records a version of the platform's list.
internal abstract partial class SqlStore
{
    private static PlacementRecord ReadPlacement(Row r) =>
        new((Platform)r.Int("platform"), (PlacementName)r.Int("placement"), (PlacementType)r.Int("placement_type"), r.Int("in_use"));

    /// <summary>
    /// Left without an ORDER BY so that callers can add a platform filter, an order or both.
    /// </summary>
    private const string PlacementQuery =
        "SELECT platform, placement, placement_type, in_use FROM placements WHERE project_id = @p";

    public Task SetPlacementAsync(int projectId, PlacementRecord placement, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Requires the platform within the project, not just the project, since versions are
            // kept per platform.
            await RequirePlatformAsync(c, tx, projectId, placement.Platform, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, """
                INSERT INTO placements (project_id, platform, placement, placement_type, in_use) VALUES (@p, @pl, @n, @t, @u)
                ON CONFLICT (project_id, platform, placement) DO UPDATE SET placement_type = excluded.placement_type, in_use = excluded.in_use
                """, ct,
                ("@p", projectId), ("@pl", (int)placement.Platform), ("@n", (int)placement.Placement), ("@t", (int)placement.Type),
                ("@u", placement.Use)).ConfigureAwait(false);
            // Must follow the upsert, or the version would hold the list as it was before. A
            // version is added even when the values did not change.
            return await AddPlacementVersionAsync(c, tx, projectId, placement.Platform, author, ct).ConfigureAwait(false);
        }, ct);

    public Task<bool> RemovePlacementAsync(int projectId, Platform platform, PlacementName placement, string author, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, "DELETE FROM placements WHERE project_id = @p AND platform = @pl AND placement = @n", ct,
                ("@p", projectId), ("@pl", (int)platform), ("@n", (int)placement)).ConfigureAwait(false);
            // Removing a placement that was not there changes nothing, so no version is recorded.
            if (n > 0)
            {
                await AddPlacementVersionAsync(c, tx, projectId, platform, author, ct).ConfigureAwait(false);
            }
            return n > 0;
        }, ct);

    public async Task<IReadOnlyList<PlacementRecord>> ListPlacementsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync(PlacementQuery + " ORDER BY platform, placement", ReadPlacement, ct, ("@p", projectId)).ConfigureAwait(false);

    /// <summary>
    /// Takes the caller's connection and transaction, and so sees the change not yet committed.
    /// </summary>
    private static async Task<int> AddPlacementVersionAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, string author, CancellationToken ct)
    {
        // Sorted by placement, so equal lists give rows in the same order. After the last
        // placement is removed the list is empty and is still recorded.
        var list = await QueryAsync(c, tx, PlacementQuery + " AND platform = @pl ORDER BY placement", ReadPlacement, ct,
            ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false);
        // The version's document is the text AnswerWriter produces for the list, decoded from its
        // UTF-8 bytes.
        return await AddVersionAsync(c, tx, projectId, platform, "placements", author, Encoding.UTF8.GetString(AnswerWriter.Placements(list)), ct)
            .ConfigureAwait(false);
    }
}

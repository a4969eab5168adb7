/*
 * Stores which projects a project promotes, in a fixed order, and the promo texts that belong to
 * projects. Changes run as a delegate passed to WriteAsync, which supplies the connection and
 * transaction, so the checks and the insert that depends on them share one transaction. A refused
 * promotion surfaces as a StoreException, while a removal reports through its result whether a row
 * was there. Lists are read with plain queries outside WriteAsync.
 */
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// Promotions and promo texts.
internal abstract partial class SqlStore
{
    public Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Needs no query, so it comes before the checks that read the database.
            if (projectId == promotedProjectId)
            {
                throw new StoreException("A project cannot promote itself.");
            }
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            await RequireProjectAsync(c, tx, promotedProjectId, ct).ConfigureAwait(false);
            // A null scalar means that no row matched. Any other result means the pair is already
            // stored.
            if (await ScalarAsync(c, tx, "SELECT 1 FROM campaigns WHERE project_id = @p AND promoted_project_id = @q", ct,
                    ("@p", projectId), ("@q", promotedProjectId)).ConfigureAwait(false) is not null)
            {
                throw new StoreException($"Project {projectId} already promotes project {promotedProjectId}.");
            }
            var held = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COUNT(*) FROM campaigns WHERE project_id = @p", ct, ("@p", projectId))
                .ConfigureAwait(false));
            // The new row would be number held + 1, so reaching the limit is already too many.
            if (held >= StoreLimits.MaxPromotedProjects)
            {
                throw new StoreException($"Project {projectId} already promotes {held} projects, as many as the game asks creatives for in one " +
                    "request; remove one first.");
            }
            // Goes one past the highest position and not by the count: after removing 2 from 1, 2,
            // 3 the next is 4, where the count would give 3 again. An empty list starts at 1.
            var position = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(sort_order), 0) + 1 FROM campaigns WHERE project_id = @p", ct,
                ("@p", projectId)).ConfigureAwait(false));
            return await ExecAsync(c, tx, "INSERT INTO campaigns (project_id, promoted_project_id, sort_order) VALUES (@p, @q, @pos)", ct,
                ("@p", projectId), ("@q", promotedProjectId), ("@pos", position)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// False means there was no such promotion. The remaining rows keep their sort_order, so gaps
    /// are normal.
    /// </summary>
    public Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM campaigns WHERE project_id = @p AND promoted_project_id = @q", ct,
            ("@p", projectId), ("@q", promotedProjectId)).ConfigureAwait(false) > 0, ct);

    public async Task<IReadOnlyList<int>> ListPromotionsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync("SELECT promoted_project_id FROM campaigns WHERE project_id = @p ORDER BY sort_order",
            r => r.Int("promoted_project_id"), ct, ("@p", projectId)).ConfigureAwait(false);

    /// <summary>
    /// RETURNING id lets the insert itself hand back the new key, without a second query.
    /// </summary>
    public Task<int> AddPromoTextAsync(int projectId, string message, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
            return Convert.ToInt32(await ScalarAsync(c, tx, "INSERT INTO promo_texts (project_id, message) VALUES (@p, @m) RETURNING id", ct,
                ("@p", projectId), ("@m", message)).ConfigureAwait(false));
        }, ct);

    public Task<bool> RemovePromoTextAsync(int promoTextId, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM promo_texts WHERE id = @id", ct, ("@id", promoTextId)).ConfigureAwait(false) > 0, ct);

    private static PromoTextRecord ReadPromoText(Row r) => new(r.Int("id"), r.Int("project_id"), r.Text("message"));

    public async Task<IReadOnlyList<PromoTextRecord>> ListPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default)
    {
        // An empty set would produce "IN ()", which PostgreSQL rejects, so it is answered without
        // a query.
        if (projectIds.Count == 0)
        {
            return [];
        }
        var args = new List<(string, object?)>();
        // Fills args as it builds the list, so it must run before args is copied into the call
        // below.
        var list = InList(args, projectIds);
        return await QueryAsync($"SELECT id, project_id, message FROM promo_texts WHERE project_id IN ({list}) ORDER BY project_id, id",
            ReadPromoText, ct, [.. args]).ConfigureAwait(false);
    }
}

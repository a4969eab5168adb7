/*
 * Reads the store's revision counter, declares how changes are announced, and appends and lists
 * the version rows with their snapshots; the counter itself is moved by WriteAsync and
 * RunAtomicallyAsync, which raise Changed after their commit.
 */
using System.Data.Common;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// The revision counter, change notifications and the version rows.
internal abstract partial class SqlStore
{
    public event Action? Changed;

    /// <summary>
    /// This default completes at once and calls neither callback, so a caller must not take its end
    /// for a failure.
    /// </summary>
    public virtual Task ListenForChangesAsync(Action<long?> changed, Action<string> problem, CancellationToken ct) => Task.CompletedTask;

    public async Task<long> GetRevisionAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt64(await ScalarAsync(c, tx, "SELECT revision FROM store_revision WHERE id = 1", ct).ConfigureAwait(false));
    }

    /// <summary>
    /// Runs on the writer's own connection and transaction, so the version row is committed or
    /// rolled back with the change it records.
    /// </summary>
    private static Task<int> AddVersionAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, string kind, string author, string snapshot, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO project_versions (project_id, platform, kind, changed_at, author, snapshot) VALUES (@p, @pl, @k, @t, @a, @s)
            """, ct, ("@p", projectId), ("@pl", (int)platform), ("@k", kind), ("@t", Now()), ("@a", author), ("@s", snapshot));

    public async Task<IReadOnlyList<VersionRecord>> ListVersionsAsync(int projectId, CancellationToken ct = default) =>
        await QueryAsync("SELECT id, project_id, platform, kind, changed_at, author, snapshot FROM project_versions WHERE project_id = @p ORDER BY id",
            r => new VersionRecord(r.Long("id"), r.Int("project_id"), (Platform)r.Int("platform"), r.Text("kind"),
                r.Time("changed_at"), r.Text("author"), r.Text("snapshot")),
            ct, ("@p", projectId)).ConfigureAwait(false);
}

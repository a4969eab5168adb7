/*
 * Keeps configuration revisions, a hash-chained audit log, console users and their sessions in SQL
 * tables, along with writes that put creatives and promo texts back under given ids. Reads run a
 * query through a row reader, and a lookup that matches nothing gives null or an empty list.
 * Changes to configuration, creatives and promo texts go through WriteAsync, while audit, user and
 * session changes go through WriteQuietlyAsync. Times are stored as Unix milliseconds, so anything
 * finer is lost on the way in. Sessions are looked up by token hash joined to their user, which
 * ties each one to the user's current row.
 */
using System.Data.Common;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;

namespace Vornhaus.Backend.Storage;

// Configuration revisions, the audit log, console users and their sessions.
internal abstract partial class SqlStore
{
    /// <summary>
    /// A write the game's caches need not hear of (a sign-in, an audit row): inside atomic work it joins it;
    /// alone it is a transaction of its own under the migration lock, without moving the store's revision.
    /// </summary>
    private async Task<T> WriteQuietlyAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // An open batch supplies its own connection and transaction. Nothing is committed on this
        // path: the write lasts only if the outer work commits, and it can see what that work has
        // already written.
        if (batch.Value is { } open)
        {
            try
            {
                return await work(open.Connection, open.Transaction).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsConstraintViolation(ex))
            {
                // Turns a constraint violation into the store's own exception, with the provider's
                // as its inner one. Any other DbException passes through unchanged.
                throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
            }
        }
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Taken before work runs, so that a read followed by a write, such as finding the last
        // audit row and adding the next, cannot interleave with another holder of the lock.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        T result;
        try
        {
            result = await work(c, tx).ConfigureAwait(false);
        }
        catch (DbException ex) when (IsConstraintViolation(ex))
        {
            throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
        }
        // Reached only when work succeeds. After a throw the transaction is disposed uncommitted,
        // which rolls it back. The commit stands outside the try, so an error raised here is not
        // translated.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    // ---- configuration revisions -------------------------------------------------------------------

    private const string RevisionColumns = "feed_id, scope, number, author, published_at, comment, kind, document";

    /// <summary>
    /// Columns are fetched by name, so their order in RevisionColumns is free, but each name used
    /// here must appear there.
    /// </summary>
    private static ConfigRevisionRecord ReadRevision(Row r) =>
        new(r.Long("feed_id"), r.Text("scope"), r.Long("number"), r.Text("author"), r.Time("published_at"), r.TextOrNull("comment"),
            r.Text("kind"), r.Text("document"));

    /// <summary>
    /// The latest revision is the one with the highest number in its scope, not the one with the
    /// latest published_at. Null means the scope has no revisions yet.
    /// </summary>
    public async Task<ConfigRevisionRecord?> GetLatestConfigRevisionAsync(string scope, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {RevisionColumns} FROM config_revisions WHERE scope = @s ORDER BY number DESC LIMIT 1", ReadRevision, ct,
            ("@s", scope)).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Numbers start again at 1 in each scope, so a number identifies a revision only together with
    /// its scope.
    /// </summary>
    public async Task<ConfigRevisionRecord?> GetConfigRevisionAsync(string scope, long number, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {RevisionColumns} FROM config_revisions WHERE scope = @s AND number = @n", ReadRevision, ct,
            ("@s", scope), ("@n", number)).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Oldest first, with the full document of each revision loaded.
    /// </summary>
    public async Task<IReadOnlyList<ConfigRevisionRecord>> ListConfigRevisionsAsync(string scope, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {RevisionColumns} FROM config_revisions WHERE scope = @s ORDER BY number", ReadRevision, ct,
            ("@s", scope)).ConfigureAwait(false);

    /// <summary>
    /// Numbers and stores a revision in one write, so the number read is still free when the row
    /// goes in. The caller chooses neither the number nor the feed id; both come back in the
    /// record.
    /// </summary>
    public Task<ConfigRevisionRecord> AddConfigRevisionAsync(string scope, string author, DateTimeOffset at, string? comment, string kind, string document,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // With no rows MAX is NULL, COALESCE makes it 0 and the first revision gets 1; a scope
            // whose highest number is 3 gets 4 next.
            var number = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(number), 0) + 1 FROM config_revisions WHERE scope = @s", ct,
                ("@s", scope)).ConfigureAwait(false));
            // The database assigns feed_id, which places the revision in a single feed across
            // scopes. RETURNING hands it back without a second query.
            var feed = Convert.ToInt64(await ScalarAsync(c, tx, """
                INSERT INTO config_revisions (scope, number, author, published_at, comment, kind, document) VALUES (@s, @n, @a, @t, @c, @k, @d)
                RETURNING feed_id
                """, ct, ("@s", scope), ("@n", number), ("@a", author), ("@t", at.ToUnixTimeMilliseconds()), ("@c", comment), ("@k", kind),
                ("@d", document)).ConfigureAwait(false));
            // The time is cut to whole milliseconds as the column holds it, so this record matches
            // a later read: 12:00:00.1234567 becomes 12:00:00.123, with a zero UTC offset.
            return new ConfigRevisionRecord(feed, scope, number, author, DateTimeOffset.FromUnixTimeMilliseconds(at.ToUnixTimeMilliseconds()), comment,
                kind, document);
        }, ct);

    /// <summary>
    /// Pages forward through the feed across scopes. The bound is exclusive, so a reader passes the
    /// last feed id it handled: with ids 4, 7 and 9, asking after 4 with limit 1 gives 7, and
    /// asking after 7 gives 9.
    /// </summary>
    public async Task<IReadOnlyList<ConfigRevisionRecord>> ListConfigRevisionsSinceAsync(long afterFeedId, int limit, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {RevisionColumns} FROM config_revisions WHERE feed_id > @f ORDER BY feed_id LIMIT @l", ReadRevision, ct,
            ("@f", afterFeedId), ("@l", limit)).ConfigureAwait(false);

    /// <summary>
    /// Gives the highest feed id, a starting point for ListConfigRevisionsSinceAsync, or 0 when
    /// there are no revisions.
    /// </summary>
    public async Task<long> GetConfigFeedPositionAsync(CancellationToken ct = default)
    {
        // The lease owns the connection and must stay open until the scalar has been read.
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        return Convert.ToInt64(await ScalarAsync(lease.Connection, lease.Transaction, "SELECT COALESCE(MAX(feed_id), 0) FROM config_revisions", ct)
            .ConfigureAwait(false));
    }

    /// <summary>
    /// Inserts the creative under the id it carries, where AddCreativeAsync lets the database
    /// assign one, so references to the old id hold again. created_at becomes the time of the
    /// restore.
    /// </summary>
    public Task RestoreCreativeAsync(CreativeRecord creative, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, creative.ProjectId, ct).ConfigureAwait(false);
            // A null platform is written as NULL, which ListCreativeListingsAsync takes to mean
            // the creative suits whichever platform is asked for.
            return await ExecAsync(c, tx, """
                INSERT INTO creatives (id, project_id, platform, name, ad_type, file_link, download_link, created_at)
                VALUES (@id, @p, @pl, @n, @t, @f, @d, @at)
                """, ct, ("@id", creative.Id), ("@p", creative.ProjectId), ("@pl", creative.Platform is { } p ? (int)p : (object?)null),
                ("@n", creative.Name), ("@t", (int)creative.AdType), ("@f", creative.FileLink), ("@d", creative.DownloadLink), ("@at", Now()))
                .ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// Overwrites the file link too, which UpdateCreativeAsync leaves alone. The project is not
    /// changed, even if the record names another one.
    /// </summary>
    public Task ReplaceCreativeAsync(CreativeRecord creative, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, """
                UPDATE creatives SET platform = @pl, name = @n, ad_type = @t, file_link = @f, download_link = @d WHERE id = @id
                """, ct, ("@id", creative.Id), ("@pl", creative.Platform is { } p ? (int)p : (object?)null), ("@n", creative.Name),
                ("@t", (int)creative.AdType), ("@f", creative.FileLink), ("@d", creative.DownloadLink)).ConfigureAwait(false);
            // An unknown id updates no row. Throwing inside the work stops the write instead of
            // letting it pass as a success.
            return n == 1 ? n : throw new StoreException($"There is no creative {creative.Id}.");
        }, ct);

    /// <summary>
    /// Keeps the text's own id, as RestoreCreativeAsync does for creatives.
    /// </summary>
    public Task RestorePromoTextAsync(PromoTextRecord text, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await RequireProjectAsync(c, tx, text.ProjectId, ct).ConfigureAwait(false);
            return await ExecAsync(c, tx, "INSERT INTO promo_texts (id, project_id, message) VALUES (@id, @p, @m)", ct,
                ("@id", text.Id), ("@p", text.ProjectId), ("@m", text.Message)).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// True when the id exists, even if the message was already the same; false leaves the store's
    /// texts as they were.
    /// </summary>
    public Task<bool> UpdatePromoTextAsync(int promoTextId, string message, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "UPDATE promo_texts SET message = @m WHERE id = @id", ct,
            ("@id", promoTextId), ("@m", message)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Keys are compared ordinally, so lookups are case-sensitive. ToDictionary would throw on a
    /// repeated type, but SetUrlBaseAsync upserts on url_type and so keeps one row for each.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> ListUrlBasesAsync(CancellationToken ct = default) =>
        (await QueryAsync("SELECT url_type, base_url FROM url_bases ORDER BY url_type", r => (Type: r.Text("url_type"), Url: r.Text("base_url")), ct)
            .ConfigureAwait(false)).ToDictionary(x => x.Type, x => x.Url, StringComparer.Ordinal);

    // ---- audit log ----------------------------------------------------------------------------------

    private const string AuditColumns = "id, at, actor, action, target, detail, previous_hash, hash";

    private static AuditEntry ReadAudit(Row r) =>
        new(r.Long("id"), r.Time("at"), r.Text("actor"), r.Text("action"), r.Text("target"), r.Text("detail"), r.Text("previous_hash"), r.Text("hash"));

    /// <summary>
    /// The caller's make builds the whole entry, its hash included, from the next id and the
    /// previous row's hash. It is called inside the transaction, so if it throws no row is added.
    /// </summary>
    public Task<AuditEntry> AppendAuditAsync(Func<long, string, AuditEntry> make, CancellationToken ct = default) =>
        // Every append holds the migration lock (atomic work already does), so two nodes never chain onto the same row.
        WriteQuietlyAsync(async (c, tx) =>
        {
            ArgumentNullException.ThrowIfNull(make);
            // On an empty log FirstOrDefault gives the default tuple: id 0 and a null hash.
            var last = (await QueryAsync(c, tx, "SELECT id, hash FROM audit_log ORDER BY id DESC LIMIT 1", r => (Id: r.Long("id"), Hash: r.Text("hash")), ct)
                .ConfigureAwait(false)).FirstOrDefault();
            // The first entry is therefore offered id 1 and a previous hash of 64 zero characters;
            // after row 41 the next is offered id 42 and row 41's hash.
            var entry = make(last.Id + 1, last.Hash ?? new string('0', 64));
            // The entry is stored as make returned it, so make must carry over the id and previous
            // hash it was given or the chain breaks. At is stored in whole milliseconds, which
            // matters if the hash covers it.
            await ExecAsync(c, tx, $"""
                INSERT INTO audit_log ({AuditColumns}) VALUES (@id, @at, @ac, @an, @tg, @dt, @ph, @h)
                """, ct, ("@id", entry.Id), ("@at", entry.At.ToUnixTimeMilliseconds()), ("@ac", entry.Actor), ("@an", entry.Action),
                ("@tg", entry.Target), ("@dt", entry.Detail), ("@ph", entry.PreviousHash), ("@h", entry.Hash)).ConfigureAwait(false);
            return entry;
        }, ct);

    /// <summary>
    /// Pages backward from the newest entry. Without beforeId the bound is long.MaxValue, so the
    /// first page starts at the end of the log; the next call passes the lowest id already
    /// received.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> ListAuditAsync(int limit, long? beforeId, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {AuditColumns} FROM audit_log WHERE id < @b ORDER BY id DESC LIMIT @l", ReadAudit, ct,
            ("@b", beforeId ?? long.MaxValue), ("@l", limit)).ConfigureAwait(false);

    /// <summary>
    /// Reads in the order the chain was built, so each entry's previous hash can be compared with
    /// the one before. Ids start at 1, so 0 begins at the first entry.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(long afterId, int limit, CancellationToken ct = default) =>
        await QueryAsync($"SELECT {AuditColumns} FROM audit_log WHERE id > @a ORDER BY id LIMIT @l", ReadAudit, ct,
            ("@a", afterId), ("@l", limit)).ConfigureAwait(false);

    // ---- console users ------------------------------------------------------------------------------

    private const string UserColumns = "name, role, password_hash, salt, iterations, created_at, last_sign_in_at, failed_count, locked_until";

    /// <summary>
    /// The role is stored as the enum's number, so renumbering ConsoleRole would change the role of
    /// existing users.
    /// </summary>
    private static ConsoleUserRecord ReadUser(Row r) =>
        new(r.Text("name"), (ConsoleRole)r.Int("role"), r.Bytes("password_hash"), r.Bytes("salt"), r.Int("iterations"), r.Time("created_at"),
            r.TimeOrNull("last_sign_in_at"), r.Int("failed_count"), r.TimeOrNull("locked_until"));

    /// <summary>
    /// A new user starts with no sign-in, no failures and no lock, whatever the record says about
    /// them.
    /// </summary>
    public Task AddConsoleUserAsync(ConsoleUserRecord user, CancellationToken ct = default) =>
        WriteQuietlyAsync(async (c, tx) =>
        {
            ArgumentNullException.ThrowIfNull(user);
            // Checked first so that a taken name gives a clear message rather than a constraint
            // error. A null scalar means no row has the name.
            if (await ScalarAsync(c, tx, "SELECT 1 FROM console_users WHERE name = @n", ct, ("@n", user.Name)).ConfigureAwait(false) is not null)
            {
                throw new StoreException($"There is already a console user \"{user.Name}\".");
            }
            return await ExecAsync(c, tx, $"""
                INSERT INTO console_users ({UserColumns}) VALUES (@n, @r, @h, @s, @i, @c, NULL, 0, NULL)
                """, ct, ("@n", user.Name), ("@r", (int)user.Role), ("@h", user.PasswordHash), ("@s", user.Salt), ("@i", user.Iterations),
                ("@c", user.CreatedAt.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        }, ct);

    public async Task<ConsoleUserRecord?> GetConsoleUserAsync(string name, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {UserColumns} FROM console_users WHERE name = @n", ReadUser, ct, ("@n", name)).ConfigureAwait(false)).FirstOrDefault();

    public async Task<IReadOnlyList<ConsoleUserRecord>> ListConsoleUsersAsync(CancellationToken ct = default) =>
        await QueryAsync($"SELECT {UserColumns} FROM console_users ORDER BY name", ReadUser, ct).ConfigureAwait(false);

    public Task<bool> RemoveConsoleUserAsync(string name, CancellationToken ct = default) =>
        WriteQuietlyAsync(async (c, tx) =>
        {
            // The cascade would take them too; said here so the sessions' end does not hang on a pragma.
            await ExecAsync(c, tx, "DELETE FROM console_sessions WHERE user_name = @n", ct, ("@n", name)).ConfigureAwait(false);
            // The result speaks of the user alone; sessions deleted above do not count.
            return await ExecAsync(c, tx, "DELETE FROM console_users WHERE name = @n", ct, ("@n", name)).ConfigureAwait(false) > 0;
        }, ct);

    /// <summary>
    /// Takes effect on sessions already open, because FindConsoleSessionAsync reads the role from
    /// the user's row.
    /// </summary>
    public Task<bool> SetConsoleUserRoleAsync(string name, ConsoleRole role, CancellationToken ct = default) =>
        WriteQuietlyAsync(async (c, tx) => await ExecAsync(c, tx, "UPDATE console_users SET role = @r WHERE name = @n", ct,
            ("@n", name), ("@r", (int)role)).ConfigureAwait(false) > 0, ct);

    /// <summary>
    /// Counts a failed sign-in and, once lockAfter is reached, locks the user until the time the
    /// caller chose. An existing lock is not looked at here, so callers check LockedUntil
    /// themselves.
    /// </summary>
    public Task<(int FailedCount, DateTimeOffset? LockedUntil)> RecordFailedSignInAsync(string name, int lockAfter, DateTimeOffset lockedUntil,
        CancellationToken ct = default) =>
        WriteQuietlyAsync(async (c, tx) =>
        {
            // Adds and reads back in one statement. An unknown name updates nothing, the scalar is
            // null and the count becomes 0.
            var count = Convert.ToInt32(await ScalarAsync(c, tx, "UPDATE console_users SET failed_count = failed_count + 1 WHERE name = @n RETURNING failed_count",
                ct, ("@n", name)).ConfigureAwait(false) ?? 0);
            // With lockAfter 5, the fourth failure returns (4, null) and the fifth goes on to
            // lock. An unknown name gives (0, null), so for a positive lockAfter it looks like a
            // user who is not locked.
            if (count < lockAfter)
            {
                return (count, (DateTimeOffset?)null);
            }
            // The stored count returns to 0, so after the lock ends it takes another full run of
            // failures to lock again. The caller still gets the count that caused it, 5 in the
            // example.
            await ExecAsync(c, tx, "UPDATE console_users SET failed_count = 0, locked_until = @u WHERE name = @n", ct,
                ("@n", name), ("@u", lockedUntil.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return (count, lockedUntil);
        }, ct);

    /// <summary>
    /// Clears failures and lock together with noting the time, so earlier mistakes do not count
    /// towards the next lock. An unknown name changes nothing and raises no error.
    /// </summary>
    public Task RecordSignInAsync(string name, DateTimeOffset at, CancellationToken ct = default) =>
        WriteQuietlyAsync((c, tx) => ExecAsync(c, tx, "UPDATE console_users SET failed_count = 0, locked_until = NULL, last_sign_in_at = @t WHERE name = @n",
            ct, ("@n", name), ("@t", at.ToUnixTimeMilliseconds())), ct);

    // ---- console sessions ---------------------------------------------------------------------------

    public Task AddConsoleSessionAsync(ConsoleSessionRecord session, DateTimeOffset now, CancellationToken ct = default) =>
        WriteQuietlyAsync(async (c, tx) =>
        {
            ArgumentNullException.ThrowIfNull(session);
            // Each new session sweeps out expired ones, whoever they belong to, which keeps the
            // table from growing with dead rows.
            await ExecAsync(c, tx, "DELETE FROM console_sessions WHERE expires_at <= @t", ct, ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            // The record's role is not stored, since it is read from the user at lookup.
            return await ExecAsync(c, tx, "INSERT INTO console_sessions (token_hash, user_name, anti_forgery, expires_at) VALUES (@h, @u, @a, @e)", ct,
                ("@h", session.TokenHash), ("@u", session.UserName), ("@a", session.AntiForgeryToken),
                ("@e", session.ExpiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        }, ct);

    /// <summary>
    /// Expiry is exclusive: a session whose expires_at equals now is not found, in line with the
    /// &lt;= of the sweep in AddConsoleSessionAsync. The stored key is the token's hash, so callers
    /// must hash a token the same way when adding, finding and removing.
    /// </summary>
    public async Task<ConsoleSessionRecord?> FindConsoleSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        (await QueryAsync("""
            SELECT s.token_hash, s.user_name, u.role, s.anti_forgery, s.expires_at
            FROM console_sessions s JOIN console_users u ON u.name = s.user_name
            WHERE s.token_hash = @h AND s.expires_at > @t
            """,
            r => new ConsoleSessionRecord(r.Bytes("token_hash"), r.Text("user_name"), (ConsoleRole)r.Int("role"), r.Text("anti_forgery"), r.Time("expires_at")),
            ct, ("@h", tokenHash), ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Ends one session and leaves the user's others alone; an unknown hash is no error.
    /// </summary>
    public Task RemoveConsoleSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        WriteQuietlyAsync((c, tx) => ExecAsync(c, tx, "DELETE FROM console_sessions WHERE token_hash = @h", ct, ("@h", tokenHash)), ct);
}

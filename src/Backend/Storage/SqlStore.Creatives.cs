/*
 * Stores creatives, the base url for each url type, and the bytes of creative files. A creative
 * names its file by file_link, and the file is kept under that same link as one row in
 * creative_files plus numbered rows in creative_chunks. PutCreativeFileAsync cuts a stream into
 * chunks while hashing it, and CopyCreativeFileAsync writes them out again in sequence. Changes go
 * through WriteAsync, so a file's row and its chunks are replaced together or not at all.
 * Creatives and files are added and removed by separate calls, and keeping the two in step is up
 * to the caller.
 */
using System.Data.Common;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// Creatives, url bases and the creative files kept in the database.
internal abstract partial class SqlStore
{
    // ---- creatives ----------------------------------------------------------------------------------

    private const string CreativeColumns = "id, project_id, platform, name, ad_type, file_link, download_link";

    /// <summary>
    /// A NULL platform stays null through the cast, which marks a creative not tied to one
    /// platform.
    /// </summary>
    private static CreativeRecord ReadCreative(Row r) =>
        new(r.Int("id"), r.Int("project_id"), (Platform?)r.IntOrNull("platform"), r.Text("name"), (AdType)r.Int("ad_type"),
            r.Text("file_link"), r.TextOrNull("download_link"));

    /// <summary>
    /// The record's own Id is ignored; the database assigns one and it is returned. To keep a known
    /// id, RestoreCreativeAsync is the one to use.
    /// </summary>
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

    /// <summary>
    /// Leaves file_link as it was even if the record carries another; ReplaceCreativeAsync changes
    /// it as well.
    /// </summary>
    public Task UpdateCreativeAsync(CreativeRecord creative, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await ExecAsync(c, tx, """
                UPDATE creatives SET platform = @pl, name = @n, ad_type = @t, download_link = @d WHERE id = @id
                """, ct, ("@id", creative.Id), ("@pl", creative.Platform is { } p ? (int)p : (object?)null), ("@n", creative.Name),
                ("@t", (int)creative.AdType), ("@d", creative.DownloadLink)).ConfigureAwait(false);
            // No row matched the id, so the write is abandoned with an error.
            return n == 1 ? n : throw new StoreException($"There is no creative {creative.Id}.");
        }, ct);

    public async Task<CreativeRecord?> GetCreativeAsync(int creativeId, CancellationToken ct = default) =>
        (await QueryAsync($"SELECT {CreativeColumns} FROM creatives WHERE id = @id", ReadCreative, ct, ("@id", creativeId)).ConfigureAwait(false))
        .FirstOrDefault();

    /// <summary>
    /// Reads the row before deleting it, in the same write, so the caller gets the removed record
    /// and can still act on its file link. Null means there was nothing to remove.
    /// </summary>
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

    /// <summary>
    /// Lists what the given projects offer on one platform: creatives made for it and those with no
    /// platform, ordered by project and then id.
    /// </summary>
    public async Task<IReadOnlyList<CreativeListing>> ListCreativeListingsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct = default)
    {
        // An empty IN list is not valid in standard SQL, and the answer is known anyway.
        if (projectIds.Count == 0)
        {
            return [];
        }
        var args = new List<(string, object?)> { ("@pl", (int)platform) };
        var list = InList(args, projectIds);
        // The download link falls back to the project's store link on this platform, then to an
        // empty string. The LEFT JOIN keeps creatives whose project has no row for the platform.
        // Only NULL falls through, so a link stored as an empty string is returned as it is.
        return await QueryAsync($"""
            SELECT c.name, c.project_id, c.ad_type, c.file_link, COALESCE(c.download_link, pp.store_link, '') AS download_link
            FROM creatives c
            LEFT JOIN project_platforms pp ON pp.project_id = c.project_id AND pp.platform = @pl
            WHERE c.project_id IN ({list}) AND (c.platform IS NULL OR c.platform = @pl)
            ORDER BY c.project_id, c.id
            """,
            r => new CreativeListing(r.Text("name"), r.Int("project_id"), (AdType)r.Int("ad_type"), r.Text("file_link"), r.Text("download_link")),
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

    /// <summary>
    /// Null means the type has no base url, which is also the state after SetUrlBaseAsync is given
    /// null, since that deletes the row.
    /// </summary>
    public async Task<string?> GetUrlBaseAsync(string urlType, CancellationToken ct = default) =>
        (await QueryAsync("SELECT base_url FROM url_bases WHERE url_type = @u", r => r.Text("base_url"), ct, ("@u", urlType)).ConfigureAwait(false))
        .FirstOrDefault();

    // ---- creative files -----------------------------------------------------------------------------

    private const int ChunkBytes = 1024 * 1024;

    /// <summary>
    /// Stores or replaces a file, holding at most one chunk-sized buffer and a copy of it at a
    /// time. The stream is read from its current position to its end and is not disposed. It is
    /// read while the write is open, so a slow source holds the transaction for as long.
    /// </summary>
    public Task<CreativeFileInfo> PutCreativeFileAsync(string fileLink, Stream content, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            ArgumentNullException.ThrowIfNull(content);
            var now = Now();
            // Hash and length are known only once the stream has been read, so a new row starts
            // with 32 zero bytes and length 0, and the UPDATE at the end completes it.
            await ExecAsync(c, tx, """
                INSERT INTO creative_files (file_link, sha256, length, updated_at) VALUES (@f, @h, 0, @t)
                ON CONFLICT (file_link) DO UPDATE SET updated_at = excluded.updated_at
                """, ct, ("@f", fileLink), ("@h", new byte[32]), ("@t", now)).ConfigureAwait(false);
            // Without this, the new chunks would meet the old sequence numbers, and a shorter file
            // would keep the tail of the longer one.
            await ExecAsync(c, tx, "DELETE FROM creative_chunks WHERE file_link = @f", ct, ("@f", fileLink)).ConfigureAwait(false);
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            var buffer = new byte[ChunkBytes];
            long length = 0;
            for (var seq = 0; ; seq++)
            {
                var filled = 0;
                int read;
                // A stream may return fewer bytes than asked for, so reading goes on until the
                // buffer is full or a read gives 0. Hence every chunk but the last is exactly 1
                // MiB.
                while (filled < buffer.Length && (read = await content.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false)) > 0)
                {
                    filled += read;
                }
                // Stops when the length is an exact multiple: 2 MiB fills seq 0 and 1, and seq 2
                // finds nothing. An empty stream at seq 0 passes on and stores one empty chunk.
                if (filled == 0 && seq > 0)
                {
                    break;
                }
                hash.AppendData(buffer, 0, filled);
                length += filled;
                // ToArray makes a copy cut to the filled length, since the buffer may be only
                // partly full and is used again for the next chunk.
                await ExecAsync(c, tx, "INSERT INTO creative_chunks (file_link, seq, data) VALUES (@f, @s, @d)", ct,
                    ("@f", fileLink), ("@s", seq), ("@d", buffer.AsSpan(0, filled).ToArray())).ConfigureAwait(false);
                // A short chunk means the stream has ended: 2.5 MiB gives two full chunks and a
                // third of 512 KiB, then stops here.
                if (filled < buffer.Length)
                {
                    break;
                }
            }
            var sha = hash.GetHashAndReset();
            await ExecAsync(c, tx, "UPDATE creative_files SET sha256 = @h, length = @n WHERE file_link = @f", ct,
                ("@f", fileLink), ("@h", sha), ("@n", length)).ConfigureAwait(false);
            // Uses the same now as the row, so the returned time equals the stored one.
            return new CreativeFileInfo(fileLink, sha, length, DateTimeOffset.FromUnixTimeMilliseconds(now));
        }, ct);

    public async Task<CreativeFileInfo?> GetCreativeFileInfoAsync(string fileLink, CancellationToken ct = default) =>
        (await QueryAsync("SELECT file_link, sha256, length, updated_at FROM creative_files WHERE file_link = @f",
            r => new CreativeFileInfo(r.Text("file_link"), r.Bytes("sha256"), r.Long("length"), r.Time("updated_at")),
            ct, ("@f", fileLink)).ConfigureAwait(false)).FirstOrDefault();

    /// <summary>
    /// Writes a file's bytes to destination and tells whether it had any chunks; on false nothing
    /// has been written. If reading or writing fails midway, destination already holds the chunks
    /// before that point.
    /// </summary>
    public async Task<bool> CopyCreativeFileAsync(string fileLink, Stream destination, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(destination);
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        // The order by seq is what puts the bytes back in their place.
        await using var cmd = Command(lease.Connection, lease.Transaction, "SELECT data FROM creative_chunks WHERE file_link = @f ORDER BY seq",
            [("@f", fileLink)]);
        // Sequential access lets the provider stream the row instead of buffering it whole, and
        // requires columns to be read in order; only one is selected.
        await using var r = await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.SequentialAccess, ct).ConfigureAwait(false);
        var row = new Row(r);
        var any = false;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            // Set for each row rather than by byte count, so an empty file, stored as one empty
            // chunk, still counts as found.
            any = true;
            var chunk = row.Bytes("data");
            await destination.WriteAsync(chunk, ct).ConfigureAwait(false);
        }
        return any;
    }

    /// <summary>
    /// True when the link had a file. Creatives are not consulted, so the caller decides whether
    /// the link is still in use.
    /// </summary>
    public Task<bool> RemoveCreativeFileAsync(string fileLink, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) => await ExecAsync(c, tx, "DELETE FROM creative_files WHERE file_link = @f", ct, ("@f", fileLink)).ConfigureAwait(false) > 0, ct);
}

/*
 * Answers GET and HEAD requests for creative files, from memory where the size limits allow and
 * from disk otherwise. ServeAsync obtains an Entry, writes its ready-made headers, then settles
 * conditional requests before ranges and finally sends the bytes. Without a database, Find looks
 * the entry up in the creative folder; with one, FindInDatabaseAsync copies the stored file into a
 * local cache folder named by content hash, and falls back to Find when there is no row. Both
 * routes share Load and the cachedBytes total. ForgetDatabaseEntries must be called when the store
 * changes, or known database entries go on being served unchecked.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Service;

/// <summary>
/// Serves creative files as "project id/file name" below the creative folder, with type, length, ETag,
/// Last-Modified, conditional requests and single byte ranges. Small files are kept in memory with their
/// headers ready, and looked at on disk again at most once a second, so a download costs no file system
/// work; large ones are streamed from disk.
/// </summary>
internal sealed partial class CreativeFileServer(string root, long maxCachedFile = 4 * 1024 * 1024, long maxCachedTotal = 256L * 1024 * 1024,
    IBackendStore? database = null)
{
    /// <summary>Where files kept in the database are cached on this node's disk, by content hash.</summary>
    public const string CacheFolderName = ".cache";
    private static readonly StringValues AcceptRanges = "bytes";
    private static readonly StringValues CacheControl = "public, max-age=3600";
    /// <summary>
    /// Applies to folder files only; database entries are looked at again when the generation moves
    /// on.
    /// </summary>
    private static readonly TimeSpan Recheck = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Resolved to an absolute path once, so a later change of working directory has no effect.
    /// Methods see this field, not the constructor parameter of the same name.
    /// </summary>
    private readonly string root = Path.GetFullPath(root);
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Sum of the Bytes lengths held by both entry maps. Whoever stores or drops an entry with
    /// Bytes must adjust it, or Load's limit test goes wrong.
    /// </summary>
    private long cachedBytes;

    private sealed record Entry
    {
        public required string FullPath { get; init; }
        public required long Length { get; init; }
        public required DateTimeOffset LastModified { get; init; }
        /// <summary>
        /// Kept at full precision to detect changes on disk, while LastModified is cut to whole
        /// seconds for HTTP.
        /// </summary>
        public required DateTime WriteTimeUtc { get; init; }
        public required EntityTagHeaderValue ETag { get; init; }
        public required StringValues ContentType { get; init; }
        public required StringValues ETagText { get; init; }
        public required StringValues LastModifiedText { get; init; }
        /// <summary>
        /// Null means the content is streamed from FullPath, because it was over a limit or could
        /// not be read.
        /// </summary>
        public byte[]? Bytes { get; init; }
        /// <summary>
        /// Set together with Updated for database entries only; FindInDatabaseAsync compares both
        /// to decide whether an entry is still current.
        /// </summary>
        public byte[]? Sha256 { get; init; }
        public DateTimeOffset? Updated { get; init; }
        /// <summary>
        /// Environment.TickCount64 in milliseconds. The one property changed after creation, so
        /// that an unchanged file keeps its entry and bytes.
        /// </summary>
        public long CheckedAt { get; set; }
    }

    /// <summary>Serves the file named by the part of the path after the creative prefix.</summary>
    public async Task ServeAsync(HttpContext ctx, string link)
    {
        var isHead = HttpMethods.IsHead(ctx.Request.Method);
        if (!isHead && !HttpMethods.IsGet(ctx.Request.Method))
        {
            await Endpoints.Write(ctx, StatusCodes.Status405MethodNotAllowed, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(Refusals.UnknownPath))
                .ConfigureAwait(false);
            return;
        }
        var entry = database is null ? Find(link) : await FindInDatabaseAsync(link, ctx.RequestAborted).ConfigureAwait(false);
        if (entry is null)
        {
            await Endpoints.Write(ctx, StatusCodes.Status404NotFound, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(Refusals.UnknownPath))
                .ConfigureAwait(false);
            return;
        }

        var request = ctx.Request;
        var response = ctx.Response;
        var headers = response.Headers;
        // Set before the conditional check, so a 304 also carries the validators and cache
        // lifetime.
        headers.ContentType = entry.ContentType;
        headers.ETag = entry.ETagText;
        headers.LastModified = entry.LastModifiedText;
        headers.AcceptRanges = AcceptRanges;
        headers.CacheControl = CacheControl;

        if (NotModified(request, entry))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        long offset = 0, count = entry.Length;
        var requestHeaders = request.Headers;
        // ParseRange runs only if a range was sent and If-Range permits it; otherwise offset 0 and
        // the full length stand.
        if (requestHeaders.Range.Count > 0 && RangeApplies(request, entry))
        {
            switch (ParseRange(requestHeaders.Range, entry.Length, out offset, out count))
            {
                case RangeResult.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    // Tells the client the real length, so it can ask again with a range that
                    // fits.
                    headers.ContentRange = "bytes */" + entry.Length.ToString(CultureInfo.InvariantCulture);
                    response.ContentLength = 0;
                    return;
                case RangeResult.Partial:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    // The last position is inclusive: offset 200 and count 100 of 1000 bytes give
                    // "bytes 200-299/1000".
                    headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {offset}-{offset + count - 1}/{entry.Length}");
                    break;
                default:
                    (offset, count) = (0, entry.Length);
                    break;
            }
        }
        response.ContentLength = count;
        // Comes after status and length are set, so HEAD reports the same headers as GET without a
        // body.
        if (isHead)
        {
            return;
        }
        if (entry.Bytes is { } bytes)
        {
            await response.Body.WriteAsync(bytes.AsMemory((int)offset, (int)count), ctx.RequestAborted).ConfigureAwait(false);
        }
        else
        {
            await response.SendFileAsync(entry.FullPath, offset, count, ctx.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns the entry for a link in the creative folder, loading or refreshing it as needed, or
    /// null when the link is not served. Missing files are not remembered, so each request for one
    /// goes to the disk.
    /// </summary>
    private Entry? Find(string link)
    {
        var now = Environment.TickCount64;
        // A recent hit skips the link checks below; that holds because a link enters the map only
        // after passing them.
        if (entries.TryGetValue(link, out var entry) && now - entry.CheckedAt < (long)Recheck.TotalMilliseconds)
        {
            return entry;
        }
        // Only "digits/plain-file-name" of a kind we serve: nothing that could climb out of the folder.
        if (!LinkPattern().IsMatch(link) || link.Contains("..", StringComparison.Ordinal) ||
            !CreativeTypes.ByExtension.TryGetValue(Path.GetExtension(link), out var type))
        {
            return null;
        }
        string full;
        try
        {
            full = ContentRules.ResolveCreativePath(root, link);
        }
        catch (ArgumentException)
        {
            // A link that cannot be resolved below the root is answered like a missing file.
            return null;
        }
        var info = new FileInfo(full);
        if (!info.Exists || ContentRules.PassesThroughLink(root, full))
        {
            Forget(link);
            return null;
        }
        // Same length and write time count as unchanged: the bytes stay and a new one-second
        // window begins.
        if (entry is not null && entry.Length == info.Length && entry.WriteTimeUtc == info.LastWriteTimeUtc)
        {
            entry.CheckedAt = now;
            return entry;
        }
        // Drops the old bytes from the total first, so that Load measures the new file against the
        // room they free.
        Forget(link);
        var fresh = Load(info, type, now);
        if (fresh.Bytes is not null)
        {
            Interlocked.Add(ref cachedBytes, fresh.Bytes.Length);
        }
        entries[link] = fresh;
        return fresh;
    }

    // ---- files kept in the database (PostgreSQL: every node serves what the admin stored once) ----------

    private long databaseGeneration;
    /// <summary>
    /// A null Entry records that the database has no row for the link. Entries of older generations
    /// stay, because the next load compares against them.
    /// </summary>
    private readonly ConcurrentDictionary<string, (long Generation, Entry? Entry)> databaseEntries = new(StringComparer.Ordinal);
    private readonly SingleFlight<string, Entry?> databaseLoads = new();

    /// <summary>The store changed: look at the database again before serving each file (unchanged content is kept).</summary>
    public void ForgetDatabaseEntries() => Interlocked.Increment(ref databaseGeneration);

    /// <summary>
    /// Looks a link up in the database at most once per generation when the load succeeds, sharing
    /// the load through databaseLoads. Without a usable row, the folder is tried.
    /// </summary>
    private async ValueTask<Entry?> FindInDatabaseAsync(string link, CancellationToken ct)
    {
        if (!LinkPattern().IsMatch(link) || link.Contains("..", StringComparison.Ordinal) ||
            !CreativeTypes.ByExtension.TryGetValue(Path.GetExtension(link), out var type))
        {
            return null;
        }
        // Read before the load and stored with its result. If the store changes meanwhile, the
        // result carries the old number and the next request looks again.
        var gen = Volatile.Read(ref databaseGeneration);
        if (databaseEntries.TryGetValue(link, out var hit) && hit.Generation == gen)
        {
            // No row: a file of the folder from before the files moved into the database.
            return hit.Entry ?? Find(link);
        }
        var found = await databaseLoads.RunAsync(link, gen, async token =>
        {
            var info = await database!.GetCreativeFileInfoAsync(link, token).ConfigureAwait(false);
            var previous = databaseEntries.TryGetValue(link, out var old) ? old.Entry : null;
            Entry? entry = null;
            if (info is not null)
            {
                // Same hash and same update time keep the old entry with its bytes in memory. If
                // only the time differs, the entry is rebuilt for its Last-Modified, but the file
                // on disk can be reused.
                entry = previous is not null && previous.Sha256 is { } sha && sha.AsSpan().SequenceEqual(info.Sha256) && previous.Updated == info.UpdatedAt
                    ? previous
                    : await LoadFromDatabaseAsync(info, type, token).ConfigureAwait(false);
            }
            // The replaced entry leaves the map, so its bytes leave the total; a reused entry must
            // stay counted.
            if (previous is not null && !ReferenceEquals(previous, entry) && previous.Bytes is not null)
            {
                Interlocked.Add(ref cachedBytes, -previous.Bytes.Length);
            }
            // Stored before the search below, so that this link's old entry no longer counts as a
            // user of the old content, while a new entry with the same hash does.
            databaseEntries[link] = (gen, entry);
            if (previous?.Sha256 is { } oldSha && !ReferenceEquals(previous, entry) &&
                !databaseEntries.Values.Any(v => v.Entry?.Sha256 is { } s && s.AsSpan().SequenceEqual(oldSha)))
            {
                // Replaced or removed, and no other link has that content: its cached copy goes (a download
                // already sending it keeps its open file).
                TryDelete(previous.FullPath);
            }
            return entry;
        }, CancellationToken.None, ct).ConfigureAwait(false);
        return found ?? Find(link);
    }

    /// <summary>
    /// Best effort: a file that is in use or protected stays on disk, and the request goes on.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Makes sure the content is in the cache folder, then builds an entry from it. Gives null when
    /// the content cannot be copied or fails its hash check three times.
    /// </summary>
    private async Task<Entry?> LoadFromDatabaseAsync(CreativeFileInfo info, string type, CancellationToken ct)
    {
        var folder = Path.Combine(this.root, CacheFolderName);
        Directory.CreateDirectory(folder);
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Computed in each attempt, because a retry may bring a row with a different hash.
            var hex = Convert.ToHexStringLower(info.Sha256);
            var cached = Path.Combine(folder, hex);
            var file = new FileInfo(cached);
            // The name is the content hash, so an existing file of the right length is used
            // without another download. A file of another length is fetched again.
            if (!file.Exists || file.Length != info.Length)
            {
                // The unique name keeps simultaneous downloads of the same content apart, and
                // lying in the same folder lets the finished file be moved into place by a rename.
                var temporary = cached + CreativeFiles.PartMarker + Guid.NewGuid().ToString("N");
                try
                {
                    await using (var target = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                    {
                        if (!await database!.CopyCreativeFileAsync(info.FileLink, target, ct).ConfigureAwait(false))
                        {
                            return null;
                        }
                    }
                    byte[] actual;
                    // The target stream is closed by now, so the hash covers everything written;
                    // this one closes before the move.
                    await using (var check = File.OpenRead(temporary))
                    {
                        actual = await System.Security.Cryptography.SHA256.HashDataAsync(check, ct).ConfigureAwait(false);
                    }
                    if (!actual.AsSpan().SequenceEqual(info.Sha256))
                    {
                        // Replaced between the two reads: look again.
                        info = await database!.GetCreativeFileInfoAsync(info.FileLink, ct).ConfigureAwait(false) ?? info;
                        // The finally block removes the rejected copy before the next attempt. If
                        // the row has vanished, the old info is kept and the next copy decides.
                        continue;
                    }
                    // Only content that matched its hash gets the final name. Overwriting covers a
                    // wrong-length leftover and a copy that another link's load put there first.
                    File.Move(temporary, cached, overwrite: true);
                }
                finally
                {
                    if (File.Exists(temporary))
                    {
                        File.Delete(temporary);
                    }
                }
                // FileInfo remembers what it read earlier, so a new one is needed to see the moved
                // file's length and time.
                file = new FileInfo(cached);
            }
            // Uses 32 of the 64 hex digits. Being derived from content, the tag is the same on
            // each node and survives a rebuilt cache folder.
            var tag = new EntityTagHeaderValue("\"" + hex[..32] + "\"");
            var entry = Load(file, type, Environment.TickCount64, tag, info.UpdatedAt) with { Sha256 = info.Sha256, Updated = info.UpdatedAt };
            if (entry.Bytes is not null)
            {
                Interlocked.Add(ref cachedBytes, entry.Bytes.Length);
            }
            return entry;
        }
        return null;
    }

    /// <summary>
    /// Builds an entry and reads the bytes if both limits allow. It does not raise cachedBytes; the
    /// caller does so when Bytes is set.
    /// </summary>
    private Entry Load(FileInfo info, string type, long now, EntityTagHeaderValue? contentTag = null, DateTimeOffset? updated = null)
    {
        byte[]? bytes = null;
        if (info.Length <= maxCachedFile && Interlocked.Read(ref cachedBytes) + info.Length <= maxCachedTotal)
        {
            try
            {
                bytes = File.ReadAllBytes(info.FullName);
            }
            catch (IOException)
            {
                // The entry is still made, without bytes, and the content is sent from disk
                // instead.
                bytes = null;
            }
        }
        // Prefers the number of bytes actually read, since the file may have changed after info
        // was taken and ranges are cut from these bytes.
        var length = bytes?.LongLength ?? info.Length;
        // HTTP dates have whole seconds; compare and send them that way.
        var written = updated?.UtcDateTime ?? info.LastWriteTimeUtc;
        // A file written at 12:00:00.7 counts as 12:00:00. With the fraction kept, the date a
        // client sends back would always look older than the file.
        var modified = new DateTimeOffset(written.Ticks - (written.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        // Folder files get a tag from write time and length, which needs no reading of the
        // content.
        var tag = contentTag ?? new EntityTagHeaderValue("\"" + (info.LastWriteTimeUtc.ToFileTimeUtc() ^ length).ToString("x", CultureInfo.InvariantCulture) + "\"");
        return new Entry
        {
            FullPath = info.FullName,
            Length = length,
            LastModified = modified,
            WriteTimeUtc = info.LastWriteTimeUtc,
            ETag = tag,
            ETagText = tag.ToString(),
            ContentType = type,
            LastModifiedText = HeaderUtilities.FormatDate(modified),
            Bytes = bytes,
            CheckedAt = now,
        };
    }

    private void Forget(string link)
    {
        // TryRemove hands the entry to one caller only, so its bytes are subtracted once even when
        // requests race.
        if (entries.TryRemove(link, out var old) && old.Bytes is not null)
        {
            Interlocked.Add(ref cachedBytes, -old.Bytes.Length);
        }
    }

    private static bool NotModified(HttpRequest request, Entry entry)
    {
        var headers = request.Headers;
        // If-None-Match decides alone when present; the date is then ignored. A list that cannot
        // be parsed leads to a full answer.
        if (headers.IfNoneMatch.Count > 0)
        {
            return EntityTagHeaderValue.TryParseList(headers.IfNoneMatch, out var tags) &&
                tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(entry.ETag, useStrongComparison: false));
        }
        return headers.IfModifiedSince.Count > 0 &&
            HeaderUtilities.TryParseDate(headers.IfModifiedSince.ToString(), out var since) && entry.LastModified <= since;
    }

    // A range with a stale If-Range gets the whole file, so a client never stitches two versions together.
    private static bool RangeApplies(HttpRequest request, Entry entry)
    {
        var ifRange = request.Headers.IfRange;
        if (ifRange.Count == 0)
        {
            return true;
        }
        if (!RangeConditionHeaderValue.TryParse(ifRange.ToString(), out var condition))
        {
            // An unreadable condition cannot prove the client's part is current, so the whole file
            // is sent.
            return false;
        }
        // Joining parts needs identical bytes, so a weak tag does not match here, unlike in
        // NotModified.
        return condition.EntityTag is { } tag
            ? tag.Compare(entry.ETag, useStrongComparison: true)
            : condition.LastModified is { } date && entry.LastModified <= date;
    }

    private enum RangeResult { Whole, Partial, Unsatisfiable }

    /// <summary>
    /// Turns a Range header into offset and count. Both are meaningful to the caller only for
    /// Partial; it resets them for Whole and ignores them for Unsatisfiable.
    /// </summary>
    private static RangeResult ParseRange(StringValues header, long length, out long offset, out long count)
    {
        offset = 0;
        count = length;
        // One range only; several are answered with the whole file, which the standard allows.
        if (!RangeHeaderValue.TryParse(header.ToString(), out var range) || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase) ||
            range.Ranges.Count != 1)
        {
            return RangeResult.Whole;
        }
        var item = range.Ranges.First();
        long start, end;
        if (item.From is { } from)
        {
            if (from >= length)
            {
                return RangeResult.Unsatisfiable;
            }
            start = from;
            // An end past the file is cut to its last byte: of 1000 bytes, "900-5000" and "900-"
            // both give 900 to 999, count 100.
            end = item.To is { } to && to < length ? to : length - 1;
        }
        else if (item.To is { } suffix && suffix > 0)
        {
            // A range without a start asks for the last bytes: "-300" of 1000 gives offset 700,
            // count 300. A suffix longer than the file begins at 0.
            start = Math.Max(0, length - suffix);
            end = length - 1;
        }
        else
        {
            // Reached by "-0", which asks for no bytes at all.
            return RangeResult.Unsatisfiable;
        }
        offset = start;
        count = end - start + 1;
        return RangeResult.Partial;
    }

    /// <summary>
    /// The first part is digits only, so the cache folder cannot be addressed by a link. Dots are
    /// allowed in the name, which is why callers test for ".." separately.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,10}/[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex LinkPattern();
}

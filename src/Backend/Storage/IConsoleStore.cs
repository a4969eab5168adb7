using Vornhaus.Backend.People;
using Vornhaus.Backend.Publishing;

namespace Vornhaus.Backend.Storage;

/// <summary>A published revision of one scope's configuration document, with its place in the fleet's change feed.</summary>
public sealed record ConfigRevisionRecord(long FeedId, string Scope, long Number, string Author, DateTimeOffset At, string? Comment, string Kind, string Document);

/// <summary>A console user as kept: only a slow hash of the password, with its salt and work factor.</summary>
public sealed record ConsoleUserRecord(string Name, ConsoleRole Role, byte[] PasswordHash, byte[] Salt, int Iterations, DateTimeOffset CreatedAt,
    DateTimeOffset? LastSignInAt, int FailedCount, DateTimeOffset? LockedUntil);

/// <summary>A session as kept: the hash of its token, never the token.</summary>
public sealed record ConsoleSessionRecord(byte[] TokenHash, string UserName, ConsoleRole Role, string AntiForgeryToken, DateTimeOffset ExpiresAt);

/// <summary>What the publisher's console keeps: configuration revisions, the audit log, its users and their sessions.</summary>
public interface IConsoleStore
{
    // ---- configuration revisions ----

    Task<ConfigRevisionRecord?> GetLatestConfigRevisionAsync(string scope, CancellationToken ct = default);

    Task<ConfigRevisionRecord?> GetConfigRevisionAsync(string scope, long number, CancellationToken ct = default);

    /// <summary>Every revision of a scope, oldest first.</summary>
    Task<IReadOnlyList<ConfigRevisionRecord>> ListConfigRevisionsAsync(string scope, CancellationToken ct = default);

    /// <summary>Writes the scope's next revision (numbered one past its latest); run it inside the store's atomic work.</summary>
    Task<ConfigRevisionRecord> AddConfigRevisionAsync(string scope, string author, DateTimeOffset at, string? comment, string kind, string document,
        CancellationToken ct = default);

    /// <summary>Revisions of every scope after the feed position, oldest first.</summary>
    Task<IReadOnlyList<ConfigRevisionRecord>> ListConfigRevisionsSinceAsync(long afterFeedId, int limit, CancellationToken ct = default);

    Task<long> GetConfigFeedPositionAsync(CancellationToken ct = default);

    /// <summary>Puts a creative back under its own id (a rollback past its removal).</summary>
    Task RestoreCreativeAsync(CreativeRecord creative, CancellationToken ct = default);

    /// <summary>Changes every field of a creative, its file too.</summary>
    Task ReplaceCreativeAsync(CreativeRecord creative, CancellationToken ct = default);

    /// <summary>Puts a promo text back under its own id (a rollback past its removal).</summary>
    Task RestorePromoTextAsync(PromoTextRecord text, CancellationToken ct = default);

    Task<bool> UpdatePromoTextAsync(int promoTextId, string message, CancellationToken ct = default);

    /// <summary>Every creative base, by URL type.</summary>
    Task<IReadOnlyDictionary<string, string>> ListUrlBasesAsync(CancellationToken ct = default);

    // ---- audit log ----

    /// <summary>
    /// Appends a row made by <paramref name="make"/> from the next id and the hash of the last row, with other
    /// appends (on any node) kept out until it commits, so the chain never forks.
    /// </summary>
    Task<AuditEntry> AppendAuditAsync(Func<long, string, AuditEntry> make, CancellationToken ct = default);

    /// <summary>Newest first, before row <paramref name="beforeId"/> when given.</summary>
    Task<IReadOnlyList<AuditEntry>> ListAuditAsync(int limit, long? beforeId, CancellationToken ct = default);

    /// <summary>Oldest first, after row <paramref name="afterId"/>.</summary>
    Task<IReadOnlyList<AuditEntry>> ReadAuditAsync(long afterId, int limit, CancellationToken ct = default);

    // ---- console users and sessions ----

    /// <summary>A duplicate name is a <see cref="StoreException"/>.</summary>
    Task AddConsoleUserAsync(ConsoleUserRecord user, CancellationToken ct = default);

    Task<ConsoleUserRecord?> GetConsoleUserAsync(string name, CancellationToken ct = default);

    Task<IReadOnlyList<ConsoleUserRecord>> ListConsoleUsersAsync(CancellationToken ct = default);

    /// <summary>Removes a user and its sessions; false if there was none.</summary>
    Task<bool> RemoveConsoleUserAsync(string name, CancellationToken ct = default);

    Task<bool> SetConsoleUserRoleAsync(string name, ConsoleRole role, CancellationToken ct = default);

    /// <summary>
    /// Counts a wrong password; the <paramref name="lockAfter"/>th in a row locks the name until
    /// <paramref name="lockedUntil"/> and starts the count again. Returns the count and the lock, if one began.
    /// </summary>
    Task<(int FailedCount, DateTimeOffset? LockedUntil)> RecordFailedSignInAsync(string name, int lockAfter, DateTimeOffset lockedUntil,
        CancellationToken ct = default);

    /// <summary>A right password: the count of wrong ones starts again and the time is kept.</summary>
    Task RecordSignInAsync(string name, DateTimeOffset at, CancellationToken ct = default);

    /// <summary>Adds a session and drops the expired ones.</summary>
    Task AddConsoleSessionAsync(ConsoleSessionRecord session, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The session with this token hash, with its user's current role; null if none or expired.</summary>
    Task<ConsoleSessionRecord?> FindConsoleSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct = default);

    Task RemoveConsoleSessionAsync(byte[] tokenHash, CancellationToken ct = default);
}

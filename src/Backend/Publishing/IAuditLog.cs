namespace Vornhaus.Backend.Publishing;

/// <summary>One row of the audit log; <see cref="Hash"/> covers the row and the hash of the row before it.</summary>
public sealed record AuditEntry(long Id, DateTimeOffset At, string Actor, string Action, string Target, string Detail, string PreviousHash, string Hash);

/// <summary>What walking the chain found: every row matched, or the first that did not and why.</summary>
public sealed record AuditVerification(long RowsChecked, long? FirstBadRow, string? Problem)
{
    public bool Intact => FirstBadRow is null;
}

/// <summary>
/// The audit log: every change, sign-in, failed sign-in and role change, each row chained to the one
/// before it by hash so that a row edited by hand shows.
/// </summary>
public interface IAuditLog
{
    /// <summary>
    /// Appends a row; inside the store's atomic work it commits with that work, else on its own. The action
    /// is a short verb phrase ("publish", "rollback", "sign-in", "sign-in refused", "user add", "role",
    /// "developer create"); the target what it concerns (a scope such as "project/3/Google", a user or a
    /// developer name); the detail JSON with what the row needs to be understood, never a secret.
    /// </summary>
    Task<AuditEntry> AppendAsync(string actor, string action, string target, string detail, CancellationToken ct = default);

    /// <summary>Newest first, before row <paramref name="beforeId"/> when given.</summary>
    Task<IReadOnlyList<AuditEntry>> ListAsync(int limit, long? beforeId = null, CancellationToken ct = default);

    Task<AuditVerification> VerifyAsync(CancellationToken ct = default);
}

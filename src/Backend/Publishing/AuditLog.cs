using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Publishing;

/// <summary>The audit log in the store, each row's SHA-256 taken over its fields and the hash of the row before it.</summary>
internal sealed class AuditLog(IBackendStore store, TimeProvider time) : IAuditLog
{
    /// <summary>What the first row chains to.</summary>
    public static readonly string GenesisHash = new('0', 64);

    private const int VerifyPage = 500;

    public Task<AuditEntry> AppendAsync(string actor, string action, string target, string detail, CancellationToken ct = default)
    {
        // Milliseconds, as the store keeps them, so the hash is taken over what is read back.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());
        return store.AppendAuditAsync((id, previous) =>
        {
            var row = new AuditEntry(id, at, actor, action, target, detail, previous, "");
            return row with { Hash = HashOf(row) };
        }, ct);
    }

    public Task<IReadOnlyList<AuditEntry>> ListAsync(int limit, long? beforeId = null, CancellationToken ct = default) =>
        store.ListAuditAsync(Math.Clamp(limit, 1, 1000), beforeId, ct);

    public async Task<AuditVerification> VerifyAsync(CancellationToken ct = default)
    {
        long checkedRows = 0;
        long lastId = 0;
        var previous = GenesisHash;
        while (true)
        {
            var page = await store.ReadAuditAsync(lastId, VerifyPage, ct).ConfigureAwait(false);
            foreach (var row in page)
            {
                // A removed row shows as a gap in the ids as well as in the chain.
                if (row.Id != lastId + 1)
                {
                    return new AuditVerification(checkedRows, row.Id, $"row {row.Id} follows row {lastId}; a row between them is missing");
                }
                if (!string.Equals(row.PreviousHash, previous, StringComparison.Ordinal))
                {
                    return new AuditVerification(checkedRows, row.Id, $"row {row.Id} does not chain to the row before it");
                }
                if (!string.Equals(row.Hash, HashOf(row), StringComparison.Ordinal))
                {
                    return new AuditVerification(checkedRows, row.Id, $"row {row.Id} does not match its hash");
                }
                previous = row.Hash;
                lastId = row.Id;
                checkedRows++;
            }
            if (page.Count < VerifyPage)
            {
                return new AuditVerification(checkedRows, null, null);
            }
        }
    }

    /// <summary>Lower-case hex SHA-256 of the row's fields, each written with its length so no two rows read alike, then the previous hash.</summary>
    public static string HashOf(AuditEntry row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var text = new StringBuilder();
        foreach (var field in new[]
                 {
                     row.Id.ToString(CultureInfo.InvariantCulture), row.At.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
                     row.Actor, row.Action, row.Target, row.Detail, row.PreviousHash,
                 })
        {
            text.Append(field.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(field).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}

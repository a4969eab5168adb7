using System.Text;
using System.Text.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The receipts this computer holds, kept in the data folder as the store hands them over: one for each
/// owned non-consumable, and one for each payment whose content the game has not yet received (delivered
/// again at the next start). Nothing in it is trusted: the game grants only what its receipt proves, so
/// an entry added by hand grants nothing. A file that is not a ledger is moved aside as ".bad" and a fresh
/// one started; a restore rebuilds the owned receipts from the store's own record.
/// The file is replaced atomically, so a kill leaves the old or the new record, never half of one.
/// </summary>
public sealed class BillingLedger
{
    public const string FileName = "billing-ledger.json";

    /// <summary>A ledger holds a few receipts; anything near this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The format with receipts; files of older builds have no version.</summary>
    public const int Version = 2;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly string path;
    private readonly List<PurchaseReceipt> owned = [];
    private readonly List<PurchaseReceipt> unfinished = [];
    private readonly List<string> olderBuildOwned = [];

    public BillingLedger(string folder)
    {
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>Where a damaged file was moved this start (".bad"); none when the file was a ledger or missing.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>What was wrong with a damaged file, for the log.</summary>
    public string? Damage { get; private set; }

    /// <summary>
    /// Set when the file cannot be read and could not be moved aside either: it is never written over, as
    /// it may hold what the player paid for, and nothing new is kept on disk until it is fixed or removed.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>Entries of the file that were not receipts at all (no product id): they were left out.</summary>
    public int Unreadable { get; private set; }

    public IReadOnlyList<PurchaseReceipt> Owned => owned;

    public IReadOnlyList<PurchaseReceipt> Unfinished => unfinished;

    /// <summary>The owned product ids of a file written by an older build, which kept no receipts.</summary>
    public IReadOnlyList<string> OlderBuildOwned => olderBuildOwned;

    /// <summary>Unfinished payments of a file written by an older build: they had no receipt either.</summary>
    public int OlderBuildUnfinished { get; private set; }

    /// <summary>The file is of an older build and will be written in the current format at the next save.</summary>
    public bool FromOlderBuild { get; private set; }

    /// <summary>Whether an entry for the product is on file; it proves nothing until its receipt is checked.</summary>
    public bool Owns(string productId) => owned.Any(r => r.ProductId == productId);

    /// <summary>Keeps the receipt of an owned product, in place of any earlier one for it.</summary>
    public void AddOwned(PurchaseReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        var at = owned.FindIndex(r => r.ProductId == receipt.ProductId);
        if (at >= 0)
        {
            owned[at] = receipt;
        }
        else
        {
            owned.Add(receipt);
        }
    }

    /// <summary>The owned receipts become exactly these (a restore from the store's record).</summary>
    public void ReplaceOwned(IEnumerable<PurchaseReceipt> receipts)
    {
        owned.Clear();
        owned.AddRange(receipts);
    }

    public void AddUnfinished(PurchaseReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (!unfinished.Any(u => u.TransactionId == receipt.TransactionId))
        {
            unfinished.Add(receipt);
        }
    }

    /// <summary>Drops an unfinished payment; true when there was one.</summary>
    public bool Finish(string transactionId) => unfinished.RemoveAll(u => u.TransactionId == transactionId) > 0;

    /// <summary>Writes the ledger in the current format; throws <see cref="IOException"/> when it cannot.</summary>
    public void Save()
    {
        if (Problem is not null)
        {
            throw new IOException(Problem);
        }

        var text = JsonSerializer.Serialize(new { Version, Owned = owned, Unfinished = unfinished }, WriteOptions);
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }

        FromOlderBuild = false;
        olderBuildOwned.Clear();
        OlderBuildUnfinished = 0;
    }

    private void Load()
    {
        AtomicFile.RemoveStaleTemporaries(path);
        switch (LocalFile.TryRead(path, MaxFileBytes, out var bytes, out var error))
        {
            case LocalReadStatus.Missing:
                return;
            case LocalReadStatus.Read:
                var why = Parse(bytes);
                if (why is null)
                {
                    return;
                }

                KeepAside(why);
                return;
            case LocalReadStatus.TooLarge:
                KeepAside("the file is larger than a ledger can be");
                return;
            default:
                KeepAside(string.IsNullOrEmpty(error) ? "the file cannot be read" : error);
                return;
        }
    }

    /// <summary>Reads the entries; the reason when the bytes are not a ledger at all.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the file does not hold a ledger";
            }

            FromOlderBuild = !root.TryGetProperty("Version", out _);
            foreach (var entry in Array(root, "Owned"))
            {
                if (FromOlderBuild && entry.ValueKind == JsonValueKind.String)
                {
                    olderBuildOwned.Add(entry.GetString()!);
                }
                else if (ReadReceipt(entry) is { } r)
                {
                    AddOwned(r);
                }
            }

            foreach (var entry in Array(root, "Unfinished"))
            {
                if (FromOlderBuild && entry.ValueKind == JsonValueKind.Object && !entry.TryGetProperty("Signature", out _))
                {
                    OlderBuildUnfinished++;
                }
                else if (ReadReceipt(entry) is { } r)
                {
                    AddUnfinished(r);
                }
            }

            return null;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            owned.Clear();
            unfinished.Clear();
            olderBuildOwned.Clear();
            OlderBuildUnfinished = 0;
            return "the file is not valid JSON (" + e.Message + ")";
        }
    }

    private static List<JsonElement> Array(JsonElement root, string name) =>
        root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().ToList() : [];

    /// <summary>An entry with a product id, its other fields as found (a missing one is empty and never verifies).</summary>
    private PurchaseReceipt? ReadReceipt(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object || Field(entry, "ProductId") is not { Length: > 0 } product)
        {
            Unreadable++;
            return null;
        }

        return new PurchaseReceipt(product, Field(entry, "TransactionId") ?? string.Empty, Field(entry, "PurchaseTime") ?? string.Empty, Field(entry, "State") ?? string.Empty, Field(entry, "Signature") ?? string.Empty);
    }

    private static string? Field(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>Moves a damaged file out of the way, so its bytes survive for inspection and purchases go on.</summary>
    private void KeepAside(string why)
    {
        Damage = why;
        var aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            KeptAside = aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = "The store's record of purchases cannot be read (" + why + ") and could not be moved aside: " + e.Message;
        }
    }
}

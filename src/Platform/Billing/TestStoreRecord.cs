using System.Globalization;
using System.Text.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The test store's own record, standing in for the store's server: every non-consumable it sold, the
/// consumable payments it took that the game has not finished, the finished ones, and its transaction
/// counter. Only the test store reads it; a restore re-issues receipts from it. Entries are receipts the
/// store signed, and one whose signature fails is left out, so an edit of this file grants nothing either.
/// </summary>
internal sealed class TestStoreRecord
{
    public const string FileName = "test-store-record.json";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly string path;
    private readonly PurchaseReceiptVerifier verifier;
    private Data data = new();

    public TestStoreRecord(string folder, PurchaseReceiptVerifier verifier)
    {
        path = Path.Combine(folder, FileName);
        this.verifier = verifier;
        Load();
    }

    /// <summary>What went wrong reading the file (it was moved aside as ".bad"), for the log.</summary>
    public string? Damage { get; private set; }

    /// <summary>Entries left out because the store did not sign them.</summary>
    public int Rejected { get; private set; }

    public IReadOnlyList<PurchaseReceipt> Sold => data.Sold;

    public IReadOnlyList<PurchaseReceipt> Open => data.Open;

    public bool HasSold(string productId) => data.Sold.Any(r => r.ProductId == productId);

    public bool IsFinished(string transactionId) => data.Finished.Contains(transactionId);

    public bool IsOpen(string transactionId) => data.Open.Any(r => r.TransactionId == transactionId);

    public string NextTransactionId() => "TS-" + (++data.LastTransaction).ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps a receipt this store signed: a sale for good, or an open payment. False when already kept.</summary>
    public bool Add(PurchaseReceipt receipt, ProductType type)
    {
        Follow(receipt.TransactionId);
        if (type == ProductType.NonConsumable)
        {
            if (HasSold(receipt.ProductId))
            {
                return false;
            }

            data.Sold.Add(receipt);
            return true;
        }

        if (IsOpen(receipt.TransactionId) || IsFinished(receipt.TransactionId))
        {
            return false;
        }

        data.Open.Add(receipt);
        return true;
    }

    /// <summary>The game has the content of this payment: it is never delivered again.</summary>
    public bool Finish(string transactionId)
    {
        if (data.Open.RemoveAll(r => r.TransactionId == transactionId) == 0)
        {
            return false;
        }

        data.Finished.Add(transactionId);
        return true;
    }

    /// <summary>Throws <see cref="IOException"/> when the record cannot be written.</summary>
    public void Save()
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, WriteOptions));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>Transaction ids never repeat, even when receipts come from a ledger this record lost.</summary>
    private void Follow(string transactionId)
    {
        if (transactionId.StartsWith("TS-", StringComparison.Ordinal) &&
            long.TryParse(transactionId.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > data.LastTransaction)
        {
            data.LastTransaction = n;
        }
    }

    private void Load()
    {
        AtomicFile.RemoveStaleTemporaries(path);
        switch (LocalFile.TryRead(path, BillingLedger.MaxFileBytes, out var bytes, out var error))
        {
            case LocalReadStatus.Missing:
                return;
            case LocalReadStatus.Read:
                try
                {
                    data = JsonSerializer.Deserialize<Data>(bytes) ?? new Data();
                }
                catch (JsonException e)
                {
                    KeepAside("not valid JSON (" + e.Message + ")");
                    return;
                }

                break;
            default:
                KeepAside(string.IsNullOrEmpty(error) ? "unreadable" : error);
                return;
        }

        data.Sold = Signed(data.Sold);
        data.Open = Signed(data.Open);
        data.Finished = (data.Finished ?? []).Where(t => t is not null).ToList();
    }

    private List<PurchaseReceipt> Signed(List<PurchaseReceipt>? list)
    {
        var all = (list ?? []).Where(r => r is not null).ToList();
        var signed = all.Where(verifier.Verifies).ToList();
        Rejected += all.Count - signed.Count;
        return signed;
    }

    private void KeepAside(string why)
    {
        Damage = why;
        data = new Data();
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damage += "; it could not be moved aside: " + e.Message;
        }
    }

    private sealed class Data
    {
        public List<PurchaseReceipt> Sold { get; set; } = [];

        public List<PurchaseReceipt> Open { get; set; } = [];

        public List<string> Finished { get; set; } = [];

        public long LastTransaction { get; set; }
    }
}

using System.Text.Json;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// What the test store knows the player paid for, kept in the data folder: owned non-consumables, and
/// payments taken whose content the game has not yet received (they are delivered again at the next start).
/// The file is replaced atomically, so a kill leaves the old or the new record, never half of one.
/// </summary>
public sealed class BillingLedger
{
    public const string FileName = "billing-ledger.json";

    private readonly string path;
    private Record record = new();

    public BillingLedger(string folder)
    {
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>Set when the file exists but cannot be read; nothing is owned until it is fixed or removed.</summary>
    public string? Problem { get; private set; }

    public IReadOnlyList<string> Owned => record.Owned;

    public IReadOnlyList<UnfinishedPayment> Unfinished => record.Unfinished;

    public bool Owns(string productId) => record.Owned.Contains(productId);

    public string NextTransactionId() => "TS-" + (++record.LastTransaction).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Records a payment: a non-consumable becomes owned, a consumable waits for delivery.</summary>
    public void RecordPayment(string transactionId, string productId, ProductType type)
    {
        if (type == ProductType.NonConsumable)
        {
            if (!record.Owned.Contains(productId))
            {
                record.Owned.Add(productId);
            }
        }
        else
        {
            record.Unfinished.Add(new UnfinishedPayment { TransactionId = transactionId, ProductId = productId });
        }

        Save();
    }

    /// <summary>The game has received the content of a consumable payment.</summary>
    public void Finish(string transactionId)
    {
        if (record.Unfinished.RemoveAll(u => u.TransactionId == transactionId) > 0)
        {
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            record = JsonSerializer.Deserialize<Record>(File.ReadAllText(path)) ?? new Record();
            record.Owned ??= [];
            record.Unfinished ??= [];
        }
        catch (JsonException e)
        {
            Problem = "The store's record of purchases cannot be read: " + e.Message;
            record = new Record();
        }
    }

    private void Save()
    {
        if (Problem is not null)
        {
            // Never overwrite a record that could not be read: it may hold what the player paid for.
            throw new IOException(Problem);
        }

        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record, new JsonSerializerOptions { WriteIndented = true }));
    }

    public sealed class UnfinishedPayment
    {
        public string TransactionId { get; set; } = string.Empty;

        public string ProductId { get; set; } = string.Empty;
    }

    private sealed class Record
    {
        public List<string> Owned { get; set; } = [];

        public List<UnfinishedPayment> Unfinished { get; set; } = [];

        public long LastTransaction { get; set; }
    }
}

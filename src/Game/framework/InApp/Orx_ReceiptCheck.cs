using System.Text.Json;
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Orxframe;

/// <summary>
/// The game's check of the store's receipts, with the store's public key from
/// "Vornhaus/Orxframe/StoreReceipts.json". The game never holds a way to sign one: a purchase is granted
/// only when the store signed exactly this product, this transaction and this state.
/// </summary>
public sealed class Orx_ReceiptCheck : IDisposable
{
    public const string ResourcePath = "Vornhaus/Orxframe/StoreReceipts";

    private readonly PurchaseReceiptVerifier? verifier;

    public Orx_ReceiptCheck(string? publicKey)
    {
        try
        {
            verifier = new PurchaseReceiptVerifier(publicKey ?? string.Empty);
        }
        catch (ArgumentException e)
        {
            Problem = e.Message;
        }
    }

    /// <summary>Why no receipt can verify (the key setting is missing or broken); nothing is granted then.</summary>
    public string? Problem { get; private set; }

    /// <summary>The check with the game's setting; a missing or broken setting verifies nothing and says why.</summary>
    public static Orx_ReceiptCheck Load(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var path = Path.Combine(runtime.Resources.Folder, ResourcePath + ".json");
        string? key = null;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("PublicKey", out var k) && k.ValueKind == JsonValueKind.String)
            {
                key = k.GetString();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = "The store's public key cannot be read: " + e.Message;
        }

        var check = new Orx_ReceiptCheck(key);
        if (problem is not null)
        {
            check.Problem = problem;
        }

        return check;
    }

    /// <summary>A purchase or a restore the store signed for exactly this product and transaction.</summary>
    public bool Verifies(BillingTransaction transaction)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        var state = transaction.State switch
        {
            TransactionState.Purchased => PurchaseReceipt.Purchased,
            TransactionState.Restored => PurchaseReceipt.Restored,
            _ => null,
        };
        var r = transaction.Receipt;
        return state is not null && r is not null && r.State == state && r.ProductId == transaction.ProductId &&
            r.TransactionId == transaction.TransactionId && verifier?.Verifies(r) == true;
    }

    /// <summary>Whether one of these receipts proves the product is owned.</summary>
    public bool ProvesOwned(IEnumerable<PurchaseReceipt> receipts, string productId) =>
        verifier is not null && receipts.Any(r => r.ProductId == productId && verifier.Verifies(r));

    public void Dispose() => verifier?.Dispose();
}

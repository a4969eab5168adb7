using System.Security.Cryptography;
using System.Text;

#if VORNHAUS_BACKEND
namespace Vornhaus.Backend.Service;
#else
namespace Vornhaus.Platform.Billing;
#endif

/// <summary>
/// The store's proof of one purchase: product, transaction, time and state, signed by the store with
/// ECDSA P-256 over SHA-256. Whoever holds the store's public key can check it; nobody without the
/// store's private key can make one. This file is also compiled into the backend, so both check the
/// same canonical text.
/// </summary>
#if VORNHAUS_BACKEND
internal
#else
public
#endif
sealed record PurchaseReceipt(string ProductId, string TransactionId, string PurchaseTime, string State, string Signature)
{
    /// <summary>A payment the store took.</summary>
    public const string Purchased = "purchased";

    /// <summary>An owned product the store handed out again on a restore.</summary>
    public const string Restored = "restored";

    /// <summary>The longest field a receipt may carry; the store's own are far shorter.</summary>
    public const int MaxFieldLength = 200;

    private const string Header = "vornhaus-test-store-receipt/1";

    /// <summary>The receipt time's format: UTC to the second.</summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The signed bytes: one field a line, in a fixed order, each name before its value. Null when a field
    /// could break the lines apart (a control character, or too long), so such a receipt never verifies.
    /// </summary>
    public static byte[]? Canonical(string? productId, string? transactionId, string? purchaseTime, string? state)
    {
        if (!Plain(productId) || !Plain(transactionId) || !Plain(purchaseTime) || state is not (Purchased or Restored))
        {
            return null;
        }

        return Encoding.UTF8.GetBytes(Header + "\nproduct:" + productId + "\ntransaction:" + transactionId + "\ntime:" + purchaseTime + "\nstate:" + state + "\n");
    }

    private static bool Plain(string? value) =>
        !string.IsNullOrEmpty(value) && value.Length <= MaxFieldLength && !value.Any(char.IsControl);
}

/// <summary>Checks receipts with the store's public key (SubjectPublicKeyInfo, base64). Never throws on a receipt.</summary>
#if VORNHAUS_BACKEND
internal
#else
public
#endif
sealed class PurchaseReceiptVerifier : IDisposable
{
    private readonly ECDsa key = ECDsa.Create();
    private readonly Lock gate = new();

    /// <summary>Throws <see cref="ArgumentException"/> when the text is not a P-256 public key.</summary>
    public PurchaseReceiptVerifier(string publicKey)
    {
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey ?? string.Empty), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("The store's public key is not a base64 P-256 public key.", nameof(publicKey), e);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ArgumentException("The store's public key is not a P-256 key.", nameof(publicKey));
        }
    }

    /// <summary>True when the store signed exactly these fields.</summary>
    public bool Verifies(PurchaseReceipt? receipt)
    {
        if (receipt is null || Signature(receipt.Signature) is not { } signature)
        {
            return false;
        }

        var data = PurchaseReceipt.Canonical(receipt.ProductId, receipt.TransactionId, receipt.PurchaseTime, receipt.State);
        if (data is null)
        {
            return false;
        }

        lock (gate)
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
    }

    public void Dispose() => key.Dispose();

    /// <summary>64 bytes (r and s) from base64, or none.</summary>
    private static byte[]? Signature(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 100)
        {
            return null;
        }

        // Only the one text of those bytes: base64 readers skip blanks, which would give one signature many spellings.
        var bytes = new byte[64];
        return Convert.TryFromBase64String(text, bytes, out var written) && written == 64 && Convert.ToBase64String(bytes) == text ? bytes : null;
    }
}

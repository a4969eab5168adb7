using System.Security.Cryptography;
using System.Text.Json;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The test store's signing key: it stands in for the store's server, which alone can sign receipts.
/// Only the test store holds one; the game and the backend get the matching public key from their own
/// settings.
/// </summary>
public sealed class TestStoreSigner : IDisposable
{
    /// <summary>The stand-in's key file under the game's resources: { "PrivateKey": base64 PKCS#8 }.</summary>
    public const string ResourcePath = "Vornhaus/Platform/TestStoreKey";

    private readonly ECDsa key;

    private TestStoreSigner(ECDsa key)
    {
        this.key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        Verifier = new PurchaseReceiptVerifier(PublicKey);
    }

    /// <summary>The public half, base64 SubjectPublicKeyInfo: what the game's and the backend's settings hold.</summary>
    public string PublicKey { get; }

    /// <summary>Checks receipts with this store's own public key.</summary>
    public PurchaseReceiptVerifier Verifier { get; }

    /// <summary>A fresh key, for a store of its own (tests: a store the game does not trust).</summary>
    public static TestStoreSigner Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The key of a base64 PKCS#8 text; throws <see cref="BillingSettingsException"/> when it is not a P-256 private key.</summary>
    public static TestStoreSigner FromPrivateKey(string privateKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey ?? string.Empty), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new BillingSettingsException("The test store's key is not a base64 PKCS#8 private key.", e);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new BillingSettingsException("The test store's key is not a P-256 key.");
        }

        return new TestStoreSigner(key);
    }

    /// <summary>Reads the stand-in's key file; a missing or broken file is a clear failure.</summary>
    public static TestStoreSigner Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new BillingSettingsException("The test store's key file is missing: " + Path.GetFileName(path));
        }

        string? text;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            text = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("PrivateKey", out var p) && p.ValueKind == JsonValueKind.String
                ? p.GetString()
                : null;
        }
        catch (JsonException e)
        {
            throw new BillingSettingsException("The test store's key file is not valid: " + e.Message);
        }

        return text is null ? throw new BillingSettingsException("The test store's key file has no PrivateKey.") : FromPrivateKey(text);
    }

    /// <summary>The base64 PKCS#8 text of this key, for writing a key file.</summary>
    public string ExportPrivateKey() => Convert.ToBase64String(key.ExportPkcs8PrivateKey());

    public PurchaseReceipt Sign(string productId, string transactionId, DateTimeOffset time, string state)
    {
        var stamp = PurchaseReceipt.FormatTime(time);
        var data = PurchaseReceipt.Canonical(productId, transactionId, stamp, state)
            ?? throw new ArgumentException("A receipt's fields are plain text of up to " + PurchaseReceipt.MaxFieldLength + " characters.");
        var signature = Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
        return new PurchaseReceipt(productId, transactionId, stamp, state, signature);
    }

    public void Dispose()
    {
        Verifier.Dispose();
        key.Dispose();
    }
}

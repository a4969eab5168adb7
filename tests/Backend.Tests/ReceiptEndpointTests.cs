/*
 * Runs the receipt check against a live server that is given the public half of a key pair, while
 * the test keeps the private half and signs with it. xUnit creates a new instance for each test
 * case and calls InitializeAsync before it and DisposeAsync after it, so cases share no key,
 * server or folder. Signed builds a valid form, the refusal cases alter one field of it, and Post
 * sends it and returns the body.
 */
using System.Security.Cryptography;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>"billing/verifyreceipt" with a store key of the test's own: what it accepts and the sentences it refuses with.</summary>
public sealed class ReceiptEndpointTests : IAsyncLifetime
{
    private readonly ECDsa store = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly TempFolder folder = new();
    private BackendServer server = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        // The server expects the key as Base64 of its SubjectPublicKeyInfo encoding, not as a bare
        // curve point.
        server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder.Path,
            ListenUrl = "http://127.0.0.1:0",
            Receipts = new ReceiptOptions { PublicKey = Convert.ToBase64String(store.ExportSubjectPublicKeyInfo()) },
        });
        http = new HttpClient { BaseAddress = server.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and only then the folder holding the server's
        // files.
        http.Dispose();
        await server.DisposeAsync();
        folder.Dispose();
        store.Dispose();
    }

    /// <summary>
    /// The signature covers product, transaction, time and state together, so the form must carry
    /// the very values that were signed. It is 64 bytes long, which makes 88 Base64 characters.
    /// </summary>
    private (string, string)[] Signed(string product = "hand.a", string transaction = "TS-3", string state = PurchaseReceipt.Purchased)
    {
        const string time = "2026-04-02T10:00:00Z";
        var signature = Convert.ToBase64String(store.SignData(PurchaseReceipt.Canonical(product, transaction, time, state)!, HashAlgorithmName.SHA256));
        return [("ProductId", product), ("TransactionId", transaction), ("PurchaseTime", time), ("State", state), ("ReceiptSignature", signature)];
    }

    private async Task<string> Post((string Key, string Value)[] fields)
    {
        // Form encoding escapes the '+' that Base64 may contain; sent bare, it would be decoded to
        // a space and spoil the signature.
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await http.PostAsync("billing/verifyreceipt", form);
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_receipt_the_store_signed_is_answered_with_its_fields()
    {
        // Compared as text, so the order of the properties and the lack of spaces are fixed as
        // well.
        Assert.Equal("""{"Valid":true,"ProductId":"hand.a","TransactionId":"TS-3","PurchaseTime":"2026-04-02T10:00:00Z","State":"purchased"}""", await Post(Signed()));
    }

    /// <summary>
    /// The first value of a row selects the edit in the switch below. A new row needs its own arm
    /// there, or it falls into the last one and gets the overlong signature.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "another product", Protocol.Refusals.ReceiptNotSigned },
        { "another state", Protocol.Refusals.ReceiptNotSigned },
        { "no signature", Protocol.Refusals.MissingField("ReceiptSignature") },
        { "signature of another key", Protocol.Refusals.ReceiptNotSigned },
        { "signature too long", Protocol.Refusals.FieldTooLong("ReceiptSignature") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_receipt_that_does_not_verify_is_refused_with_a_sentence(string edit, string sentence)
    {
        var fields = Signed();
        // The edits happen after signing, so an altered product or state no longer matches the
        // signature. The 300 characters are refused for their length, before the question of a
        // valid signature arises.
        fields = edit switch
        {
            "another product" => [.. fields.Select(f => f.Item1 == "ProductId" ? (f.Item1, "noads") : f)],
            "another state" => [.. fields.Select(f => f.Item1 == "State" ? (f.Item1, PurchaseReceipt.Restored) : f)],
            "no signature" => [.. fields.Where(f => f.Item1 != "ReceiptSignature")],
            "signature of another key" => [.. fields.Select(f => f.Item1 == "ReceiptSignature" ? (f.Item1, OtherKeySignature()) : f)],
            _ => [.. fields.Select(f => f.Item1 == "ReceiptSignature" ? (f.Item1, new string('A', 300)) : f)],
        };
        var body = await Post(fields);
        Assert.Equal(sentence, body);
        Assert.True(GameClient.HasErrorOrx(body, ignore: true), body);
    }

    private static string OtherKeySignature()
    {
        // Signs the same four values as Signed does by default, so only the key differs. If those
        // defaults change, these values must follow, or the case would fail for another reason.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(other.SignData(PurchaseReceipt.Canonical("hand.a", "TS-3", "2026-04-02T10:00:00Z", PurchaseReceipt.Purchased)!, HashAlgorithmName.SHA256));
    }
}

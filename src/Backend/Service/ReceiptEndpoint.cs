using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>
/// "billing/verifyreceipt": whether the store signed a receipt, with the store's public key only. A form
/// post of ProductId, TransactionId, PurchaseTime, State and ReceiptSignature (the receipt's Signature);
/// the answer is the checked receipt as JSON, or a refusal sentence.
/// </summary>
internal sealed class ReceiptEndpoint
{
    public const string Path = "/billing/verifyreceipt";

    private readonly PurchaseReceiptVerifier? verifier;
    private readonly RequestLimits limits;

    /// <summary>Throws <see cref="ArgumentException"/> when a key is set and is not a P-256 public key.</summary>
    public ReceiptEndpoint(string? publicKey, RequestLimits limits)
    {
        this.limits = limits;
        verifier = string.IsNullOrWhiteSpace(publicKey) ? null : new PurchaseReceiptVerifier(publicKey);
    }

    public async Task Verify(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await Refuse(ctx, Refusals.NotAFormPost, StatusCodes.Status405MethodNotAllowed).ConfigureAwait(false);
            return;
        }

        var form = await FormReader.ReadAsync(ctx.Request, limits, ctx.RequestAborted).ConfigureAwait(false);
        if (form.Fields is null)
        {
            await Refuse(ctx, form.Refusal!, form.StatusCode).ConfigureAwait(false);
            return;
        }

        var f = new FieldReader(form.Fields, limits);
        if (!f.Text("ProductId", out var product, out var refusal) ||
            !f.Text("TransactionId", out var transaction, out refusal) ||
            !f.Text("PurchaseTime", out var time, out refusal) ||
            !f.Text("State", out var state, out refusal) ||
            !f.Text("ReceiptSignature", out var signature, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }

        if (verifier is null)
        {
            await Refuse(ctx, Refusals.NoReceiptKey).ConfigureAwait(false);
            return;
        }

        var receipt = new PurchaseReceipt(product, transaction, time, state, signature);
        if (!verifier.Verifies(receipt))
        {
            await Refuse(ctx, Refusals.ReceiptNotSigned).ConfigureAwait(false);
            return;
        }

        var body = JsonSerializer.SerializeToUtf8Bytes(new { Valid = true, receipt.ProductId, receipt.TransactionId, receipt.PurchaseTime, receipt.State });
        await Endpoints.Write(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", body).ConfigureAwait(false);
    }

    private static Task Refuse(HttpContext ctx, string sentence, int status = StatusCodes.Status200OK) =>
        Endpoints.Write(ctx, status, "text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(sentence));
}

/*
 * Turns a form post into FormFields or into a refusal sentence with a status code. ReadAsync
 * checks the content type and declared length, lets the body collect in the request's pipe up to
 * the byte limit, and hands the complete buffer to Parse. Parse makes the bytes contiguous, splits
 * them at "&" and "=", and only then decodes each half through TryDecode, so an escaped separator
 * stays inside its value. Nothing is kept between calls except the strict decoder.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vornhaus.Backend.Protocol;

/// <summary>Reads an application/x-www-form-urlencoded body within the request limits.</summary>
/// <remarks>
/// Our own small parser rather than the framework's form feature: it refuses oversized, malformed or
/// overfull forms with a sentence instead of an exception, and allocates only the decoded strings.
/// </remarks>
public static class FormReader
{
    /// <summary>
    /// Throws on invalid byte sequences instead of putting in replacement characters; TryDecode
    /// relies on that exception to recognise a malformed field.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Either Fields or Refusal is set, not both. Test Refusal rather than StatusCode, because some
    /// refusals travel with status 200.
    /// </summary>
    public readonly record struct Result(FormFields? Fields, string? Refusal, int StatusCode);

    public static bool IsUrlEncodedForm(HttpRequest request)
    {
        var type = request.ContentType;
        // A prefix test, so parameters after the type, such as "; charset=utf-8", are accepted;
        // the charset itself is not read.
        return type is not null && type.AsSpan().TrimStart().StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }

    public static async ValueTask<Result> ReadAsync(HttpRequest request, RequestLimits limits, CancellationToken ct)
    {
        if (!IsUrlEncodedForm(request))
        {
            return new Result(null, Refusals.NotAFormPost, StatusCodes.Status415UnsupportedMediaType);
        }
        // Refuses before reading when the client declares its length. A body without a declared
        // length passes here and is caught by the check inside the loop.
        if (request.ContentLength is long declared && declared > limits.MaxBodyBytes)
        {
            return new Result(null, Refusals.FormTooLarge, StatusCodes.Status413PayloadTooLarge);
        }

        var reader = request.BodyReader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(ct).ConfigureAwait(false);
                var buffer = read.Buffer;
                // The buffer holds everything received so far, because earlier rounds consumed
                // nothing, so its length is the running body size.
                if (buffer.Length > limits.MaxBodyBytes)
                {
                    reader.AdvanceTo(buffer.End);
                    return new Result(null, Refusals.FormTooLarge, StatusCodes.Status413PayloadTooLarge);
                }
                if (read.IsCompleted)
                {
                    var result = Parse(buffer, limits);
                    // Must come after Parse: the buffer's memory may be reused once the reader
                    // advances. The result holds only decoded strings, so it outlives the buffer.
                    reader.AdvanceTo(buffer.End);
                    return result;
                }
                // Consumes nothing but marks all as examined, so the next read waits for more
                // bytes and returns them together with the old ones. Without the examined mark the
                // loop would spin on the same data.
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own body limit can strike before ours; it gets the same answer. Other
            // exceptions pass to the caller.
            return new Result(null, Refusals.FormTooLarge, StatusCodes.Status413PayloadTooLarge);
        }
    }

    /// <summary>Parses a complete body; public for tests and benchmarks.</summary>
    public static Result Parse(ReadOnlySequence<byte> body, RequestLimits limits)
    {
        if (body.IsSingleSegment)
        {
            return Parse(body.FirstSpan, limits);
        }
        // The cast holds for bodies from ReadAsync, which are at most MaxBodyBytes long. The
        // rented array may be longer than asked, hence the slice below.
        var rented = ArrayPool<byte>.Shared.Rent((int)body.Length);
        try
        {
            body.CopyTo(rented);
            return Parse(rented.AsSpan(0, (int)body.Length), limits);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static Result Parse(ReadOnlySpan<byte> body, RequestLimits limits)
    {
        var fields = new FormFields();
        if (body.IsEmpty)
        {
            return new Result(fields, null, StatusCodes.Status200OK);
        }
        // One buffer serves every key and value, since decoding never makes text longer than its
        // raw bytes.
        var scratch = ArrayPool<byte>.Shared.Rent(body.Length);
        try
        {
            while (!body.IsEmpty)
            {
                var end = body.IndexOf((byte)'&');
                var pair = end < 0 ? body : body[..end];
                // For "a=1&b=2" the first round takes "a=1" and leaves "b=2"; the second finds no
                // "&" and leaves nothing, which ends the loop.
                body = end < 0 ? [] : body[(end + 1)..];
                if (pair.IsEmpty)
                {
                    continue;
                }
                // Empty pairs were skipped above and do not count. With a limit of 64, the 65th
                // non-empty pair is refused.
                if (fields.Count >= limits.MaxFields)
                {
                    return new Result(null, Refusals.TooManyFields, StatusCodes.Status200OK);
                }
                var eq = pair.IndexOf((byte)'=');
                // Only the first "=" separates: "a=b=c" gives the value "b=c", and "a" alone gives
                // an empty value.
                var rawKey = eq < 0 ? pair : pair[..eq];
                var rawValue = eq < 0 ? [] : pair[(eq + 1)..];
                if (!TryDecode(rawKey, scratch, out var key) || !TryDecode(rawValue, scratch, out var value))
                {
                    return new Result(null, Refusals.FormMalformed, StatusCodes.Status200OK);
                }
                fields.Add(key, value);
            }
            return new Result(fields, null, StatusCodes.Status200OK);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static bool TryDecode(ReadOnlySpan<byte> raw, byte[] scratch, out string text)
    {
        text = string.Empty;
        if (raw.IsEmpty)
        {
            return true;
        }
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c == (byte)'+')
            {
                scratch[n++] = (byte)' ';
            }
            else if (c == (byte)'%')
            {
                // Both digits must lie inside this key or value: "%4" has length 2, so 0 + 2 >= 2
                // refuses it, while "%41" passes and yields byte 0x41, "A".
                if (i + 2 >= raw.Length || !TryHex(raw[i + 1], out var hi) || !TryHex(raw[i + 2], out var lo))
                {
                    return false;
                }
                scratch[n++] = (byte)((hi << 4) | lo);
                i += 2;
            }
            else
            {
                scratch[n++] = c;
            }
        }
        try
        {
            // Decodes after all escapes are resolved, because one character may be spread over
            // several of them, as in "%C3%A9".
            text = StrictUtf8.GetString(scratch, 0, n);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool TryHex(byte c, out int value)
    {
        value = c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}

using System.Text;
using Microsoft.AspNetCore.Http;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>
/// A handler's result: ready bytes with their status and type, or a refusal sentence. A struct, so that a
/// handler on the cached path allocates nothing.
/// </summary>
internal readonly struct Answer
{
    private Answer(int status, string contentType, byte[] body, string? refusal)
    {
        Status = status;
        ContentType = contentType;
        Body = body;
        Refusal = refusal;
    }

    public int Status { get; }

    public string ContentType { get; }

    public byte[] Body { get; }

    /// <summary>The sentence when this answer refuses; logged (at debug) with the path, never with the form.</summary>
    public string? Refusal { get; }

    public static Answer Json(byte[] body) => new(StatusCodes.Status200OK, Endpoints.JsonType, body, null);

    public static Answer Text(byte[] body) => new(StatusCodes.Status200OK, Endpoints.TextType, body, null);

    // Refusals answer 200: the game reads the sentence itself, and treats an error status as a transport failure.
    public static Answer Refuse(string sentence, int status = StatusCodes.Status200OK) =>
        new(status, Endpoints.TextType, Encoding.UTF8.GetBytes(sentence), sentence);

    /// <summary>A stored two-line answer, or the sentence that says there is none.</summary>
    public static Answer TextOr(byte[]? body, string refusal) => body is null ? Refuse(refusal) : Text(body);
}

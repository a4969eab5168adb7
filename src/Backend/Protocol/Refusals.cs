namespace Vornhaus.Backend.Protocol;

/// <summary>
/// The sentences the service answers instead of JSON: plain text, never JSON, since the game reads an answer
/// that parses as JSON as content. Every one carries "Sorry" and "Invalid" so that each of the game's error
/// tests recognises it: the framework's (which skips "failed" for placement lists), the house-ad layer's
/// (lower-cased) and the mediation-keys client's (case-sensitive "Invalid").
/// </summary>
public static class Refusals
{
    public const string NotAFormPost = "Sorry, Invalid request: expected a form post.";
    public const string FormTooLarge = "Sorry, Invalid request: the form is too large.";
    public const string FormMalformed = "Sorry, Invalid request: the form could not be read.";
    public const string BodyTooSlow = "Sorry, Invalid request: the body came in too slowly and was not read.";
    public const string BodyUnreadable = "Sorry, Invalid request: the body was cut short or broken on the way.";
    public const string TooManyFields = "Sorry, Invalid request: the form has too many fields.";
    public const string UnknownSignature = "Sorry, Invalid signature: no developer has this signature.";
    public const string SignatureMismatch = "Sorry, Invalid signature: signature mismatch for this project.";
    public const string UnknownPlatformName = "Sorry, Invalid platform: not a platform name.";
    public const string UnknownUrlType = "Sorry, Invalid URL type.";
    public const string TooManyRequests = "Sorry, Invalid request rate: too many requests, try again later.";
    public const string UnknownPath = "Sorry, Invalid path.";
    public const string ServerFault = "Sorry, Invalid state: the request Failed on the server.";
    public const string ReceiptNotSigned = "Sorry, Invalid receipt: the store did not sign it.";
    public const string NoReceiptKey = "Sorry, Invalid state: this server has no key to check receipts.";
    /// <summary>
    /// This sentence and the next report absent data, and carry neither "Sorry" nor "Invalid".
    /// </summary>
    public const string NoMediationData = "No Data: mediation data is not available for this project.";
    public const string NoPromoMessages = "No Promo Message Synced for the promoted projects.";

    /// <summary>What a body Kestrel gave up on was: too slow (408), too large (413), or cut short or broken.</summary>
    public static string ForBadBody(int status) => status switch
    {
        408 => BodyTooSlow,
        413 => FormTooLarge,
        _ => BodyUnreadable,
    };

    /// <summary>
    /// The field name goes into the text unchanged, here and in the other field sentences.
    /// </summary>
    public static string MissingField(string field) => $"Sorry, Invalid request: field {field} is missing.";

    public static string DuplicateField(string field) => $"Sorry, Invalid request: field {field} is given twice.";

    public static string FieldTooLong(string field) => $"Sorry, Invalid request: field {field} is too long.";

    public static string NotAnInteger(string field) => $"Sorry, Invalid request: field {field} is not a decimal 32-bit integer.";

    public static string NotAName(string field) => $"Sorry, Invalid request: field {field} is not a known name.";

    /// <summary>
    /// The bounds are written out in the text, so they have to be kept in step by hand with
    /// whatever checks the length.
    /// </summary>
    public const string BadSignatureLength = "Sorry, Invalid signature: a signature has 35 to 55 characters.";

    public static string OutOfRange(string field) => $"Sorry, Invalid request: field {field} is out of range.";

    public static string UnknownProject(int projectId) => $"Sorry, Invalid project: there is no project {projectId}.";

    /// <summary>
    /// The platform appears by its enum name: project 7 and Platform.Apple give "project 7 has no
    /// Apple record".
    /// </summary>
    public static string NoPlatformRecord(int projectId, Platform platform) =>
        $"Sorry, Invalid platform: project {projectId} has no {platform} record (platform mismatch).";
}

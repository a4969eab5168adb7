/*
 * Turns the fields of a decoded form into checked values, one field per call. Text does the lookup
 * and the length check; the other readers start from it, directly or through Name, and add their
 * own test. On success the refusal is null, on failure the method returns false and the refusal
 * holds the answer. The out value may be filled even on failure, so callers must test the result
 * first.
 */
using System.Globalization;

namespace Vornhaus.Backend.Protocol;

/// <summary>Typed, validated access to form fields; every failure yields the sentence to answer with.</summary>
public readonly struct FieldReader(FormFields form, RequestLimits limits)
{
    public const int MinSignatureLength = 35;
    public const int MaxSignatureLength = 55;

    public bool Text(string name, out string value, out string? refusal)
    {
        switch (form.Find(name, out value))
        {
            case FieldLookup.Missing:
                refusal = Refusals.MissingField(name);
                return false;
            case FieldLookup.Duplicate:
                refusal = Refusals.DuplicateField(name);
                return false;
        }
        // A field sent with an empty value counts as found and passes, as does one of exactly
        // MaxFieldLength characters.
        if (value.Length > limits.MaxFieldLength)
        {
            refusal = Refusals.FieldTooLong(name);
            return false;
        }
        refusal = null;
        return true;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Named for the wire's 32-bit integer, beside the reader's other field kinds.")]
    public bool Int32(string name, out int value, out string? refusal)
    {
        value = 0;
        if (!Text(name, out var text, out refusal))
        {
            return false;
        }
        // Decimal digits with an optional minus sign only: no blanks, no plus, no hex, no exponent.
        if (text.Length == 0 || text.Length > 11 || !IsDecimal(text) ||
            !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            // Eleven characters fit the longest value, "-2147483648"; "2147483648" passes the
            // digit test too but overflows in TryParse and is refused here.
            refusal = Refusals.NotAnInteger(name);
            return false;
        }
        return true;
    }

    public bool Name<T>(string name, out T value, out string? refusal) where T : struct, Enum
    {
        value = default;
        if (!Text(name, out var text, out refusal))
        {
            return false;
        }
        if (!Names<T>.TryParse(text, out value))
        {
            refusal = typeof(T) == typeof(Platform) ? Refusals.UnknownPlatformName : Refusals.NotAName(name);
            return false;
        }
        return true;
    }

    public bool Platform(out Platform platform, out string? refusal) => Name("Platform", out platform, out refusal);

    public bool Signature(out string signature, out string? refusal)
    {
        if (!Text("Signature", out signature, out refusal))
        {
            return false;
        }
        // Both bounds are inclusive: 34 characters are refused, 35 and 55 pass. Only the length is
        // tested, not whether a developer has the signature.
        if (signature.Length is < MinSignatureLength or > MaxSignatureLength)
        {
            refusal = Refusals.BadSignatureLength;
            return false;
        }
        return true;
    }

    private static bool IsDecimal(string text)
    {
        // Reads the first character, so empty text must be ruled out before the call, as Int32
        // does.
        var start = text[0] == '-' ? 1 : 0;
        if (start == text.Length)
        {
            return false;
        }
        for (var i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}

using System.Globalization;

namespace Vornhaus.Platform.Ads;

/// <summary>Which ad format a fault applies to.</summary>
public enum AdFaultFormat
{
    All,
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>What goes wrong on purpose.</summary>
public enum AdFaultKind
{
    /// <summary>Nothing: the network behaves as its settings say.</summary>
    None,

    /// <summary>Every load answers "No fill".</summary>
    NoFill,

    /// <summary>No load answers in time: each fails once the load timeout has passed.</summary>
    Timeout,

    /// <summary>Loads answer after <see cref="AdFault.Factor"/> times their usual delay.</summary>
    Slow,

    /// <summary>Loads fill, but showing the ad fails.</summary>
    ShowFail,
}

/// <summary>
/// A fault the test network plays on purpose, so an integration can be tested against a network that
/// misbehaves. Written as FORMAT=FAULT on the command line (banner=nofill, all=slow:3).
/// </summary>
[Serializable]
public sealed class AdFault
{
    public AdFaultFormat Format;
    public AdFaultKind Kind;

    /// <summary>For <see cref="AdFaultKind.Slow"/>: how many times the usual delay a load takes.</summary>
    public float Factor = 1;

    public AdFault()
    {
    }

    public AdFault(AdFaultFormat format, AdFaultKind kind, float factor = 1)
    {
        Format = format;
        Kind = kind;
        Factor = factor;
    }

    public const string Syntax = "FORMAT=FAULT (FORMAT banner, interstitial, rewarded or all; FAULT nofill, timeout, slow:N or showfail)";

    /// <summary>Reads FORMAT=FAULT; a wrong value gives a sentence saying what was expected, never an exception.</summary>
    public static (AdFault? Fault, string? Error) Parse(string? text)
    {
        var value = (text ?? string.Empty).Trim();
        var eq = value.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0 || eq == value.Length - 1)
        {
            return (null, "needs " + Syntax + ", not '" + value + "'.");
        }

        AdFaultFormat? format = value[..eq].ToLowerInvariant() switch
        {
            "all" => AdFaultFormat.All,
            "banner" => AdFaultFormat.Banner,
            "interstitial" => AdFaultFormat.Interstitial,
            "rewarded" => AdFaultFormat.Rewarded,
            _ => null,
        };
        if (format is null)
        {
            return (null, "needs a format of banner, interstitial, rewarded or all, not '" + value[..eq] + "'.");
        }

        var fault = value[(eq + 1)..].ToLowerInvariant();
        switch (fault)
        {
            case "nofill":
                return (new AdFault(format.Value, AdFaultKind.NoFill), null);
            case "timeout":
                return (new AdFault(format.Value, AdFaultKind.Timeout), null);
            case "showfail":
                return (new AdFault(format.Value, AdFaultKind.ShowFail), null);
        }

        if (fault.StartsWith("slow:", StringComparison.Ordinal)
            && float.TryParse(fault.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && float.IsFinite(n) && n > 0 && n <= 1000)
        {
            return (new AdFault(format.Value, AdFaultKind.Slow, n), null);
        }

        return (null, "needs a fault of nofill, timeout, slow:N (N a number above 0, up to 1000) or showfail, not '" + value[(eq + 1)..] + "'.");
    }

    public override string ToString() => FormatName(Format) + "=" + KindName(Kind, Factor);

    public static string FormatName(AdFaultFormat format) => format.ToString().ToLowerInvariant();

    public static string KindName(AdFaultKind kind, float factor = 1) => kind switch
    {
        AdFaultKind.Slow => "slow:" + factor.ToString(CultureInfo.InvariantCulture),
        AdFaultKind.None => "none",
        _ => kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>Something the test network did, for recorders: requests, their answers, and what the shown ad did.</summary>
/// <param name="Time">The runtime's real-time clock, in seconds.</param>
/// <param name="Format">banner, interstitial or rewarded.</param>
/// <param name="Kind">request, fill, nofill, timeout, error, show, showfail, click, close or reward.</param>
/// <param name="Request">The format's load number the event belongs to (0 before the first load).</param>
/// <param name="Detail">The error's text, or empty.</param>
public readonly record struct AdActivity(double Time, string Format, string Kind, int Request, string Detail);

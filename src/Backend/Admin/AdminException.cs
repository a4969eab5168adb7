using System.Globalization;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Admin;

/// <summary>Command words followed by "--name value" options; every option must be used by the command.</summary>
internal sealed class AdminArgs
{
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    private AdminArgs(List<string> words) => Words = words;

    public IReadOnlyList<string> Words { get; }

    public bool Help { get; private set; }

    public static AdminArgs Parse(IReadOnlyList<string> args)
    {
        var words = new List<string>();
        var parsed = new AdminArgs(words);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "help")
            {
                parsed.Help = true;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (parsed.options.Count > 0)
                {
                    throw new AdminException($"Unexpected \"{arg}\": command words come before the options.");
                }
                words.Add(arg);
                continue;
            }
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            string name, value;
            if (eq > 0)
            {
                (name, value) = (arg[2..eq], arg[(eq + 1)..]);
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                (name, value) = (arg[2..], args[++i]);
            }
            else
            {
                (name, value) = (arg[2..], "true");
            }
            if (!parsed.options.TryAdd(name, value))
            {
                throw new AdminException($"Option --{name} is given twice.");
            }
        }
        return parsed;
    }

    public string? Get(string name)
    {
        used.Add(name);
        return options.GetValueOrDefault(name);
    }

    public string Require(string name) => Get(name) ?? throw new AdminException($"Option --{name} is required.");

    public int RequireInt(string name) => ParseInt(name, Require(name));

    public int? GetInt(string name) => Get(name) is { } v ? ParseInt(name, v) : null;

    public double? GetDouble(string name) =>
        Get(name) is { } v
            ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? d
                : throw new AdminException($"Option --{name} must be a number.")
            : null;

    public bool? GetBool(string name) => Get(name) switch
    {
        null => null,
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        var v => throw new AdminException($"Option --{name} must be true or false, not \"{v}\"."),
    };

    public T RequireName<T>(string name) where T : struct, Enum => GetName<T>(name) ?? throw new AdminException($"Option --{name} is required.");

    public T? GetName<T>(string name) where T : struct, Enum
    {
        var v = Get(name);
        if (v is null)
        {
            return null;
        }
        return Names<T>.TryParse(v, out var value)
            ? value
            : throw new AdminException($"Option --{name} must be one of {string.Join(", ", Names<T>.All)}.");
    }

    /// <summary>Refuses options the command did not read, so a typo never passes silently.</summary>
    public void RejectUnused()
    {
        var unused = options.Keys.Where(k => !used.Contains(k)).ToList();
        if (unused.Count > 0)
        {
            throw new AdminException("Unknown option(s) for this command: " + string.Join(", ", unused.Select(u => "--" + u)));
        }
    }

    private static int ParseInt(string name, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new AdminException($"Option --{name} must be a whole number.");
}

/// <summary>A mistake in an admin command; printed without a stack trace.</summary>
internal sealed class AdminException(string message) : Exception(message);

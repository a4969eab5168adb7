/*
 * Throws large numbers of generated inputs at the form reader and the analytics batch reader and
 * counts how each run ends: accepted, refused or with an exception. RunAsync sets up five runs,
 * pairing a generator (random bytes, a mutated valid input, or random JSON) with a reader, and Run
 * carries each one out and adds a row to the shared report. Only exceptions count as failures; the
 * numbers of accepted and refused inputs are there to show how deep the generated data gets. The
 * random JSON comes from RandomBatch, which builds it through the recursive Value.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// Long generated-input runs of the backend's readers of outside input: the form reader and the analytics
/// batch reader. Every input must end in a result or a sentence, never an exception.
/// </summary>
internal static class Fuzz
{
    /// <summary>
    /// Returns 2 for an unknown argument, 1 if any run met an exception and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var iterations = 1_000_000;
        // Fixes the random choices, so a run can be repeated. GUIDs do not come from it, so
        // batches that contain them differ between runs; for those the Base64 text printed on
        // failure is the way to get an input back.
        var seed = 20261224;
        string? outFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--iterations": iterations = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--out": outFile = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Backend.Bench fuzz [--iterations N] [--seed N] [--out FILE]");
                    return 2;
            }
        }
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; seed {seed}; {iterations:N0} inputs per kind");
        report.AppendLine();
        report.AppendLine("| reader | inputs | kind | accepted | refused | exceptions | seconds |");
        report.AppendLine("|---|---:|---|---:|---:|---:|---:|");
        // Counts runs that threw, not exceptions, since Run returns 0 or 1.
        var failures = 0;

        var limits = new RequestLimits();
        var validForm = Encoding.ASCII.GetBytes($"ProjectId=7&Signature={BackendOptions.DefaultDemoSignature}&Version=1.0.3&Platform=Google");
        // The runs use seed, seed + 1 and so on, so each draws its own sequence, and changing one
        // generator does not shift the inputs of the others.
        failures += Run(report, "form", "random bytes", iterations, seed, r => RandomBytes(r, 600), b => FormReader.Parse(b, limits).Fields is not null);
        failures += Run(report, "form", "mutated form", iterations, seed + 1, r => Mutate(r, validForm), b => FormReader.Parse(b, limits).Fields is not null);

        var validBatch = Encoding.UTF8.GetBytes(ValidBatch());
        failures += Run(report, "analytics batch", "random bytes", iterations, seed + 2, r => RandomBytes(r, 400), b => AnalyticsBatchReader.Read(b).Batch is not null);
        failures += Run(report, "analytics batch", "mutated batch", iterations, seed + 3, r => Mutate(r, validBatch), b => AnalyticsBatchReader.Read(b).Batch is not null);
        failures += Run(report, "analytics batch", "generated JSON", iterations, seed + 4, r => Encoding.UTF8.GetBytes(RandomBatch(r)),
            b => AnalyticsBatchReader.Read(b).Batch is not null);

        Console.Write(report);
        if (outFile is not null)
        {
            await File.WriteAllTextAsync(outFile, report.ToString());
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Makes and reads the inputs one at a time, where read tells whether the input was accepted.
    /// An exception is counted and the loop goes on, so one bad input does not hide later ones. The
    /// reported seconds include the time spent generating.
    /// </summary>
    private static int Run(StringBuilder report, string reader, string kind, int iterations, int seed, Func<Random, byte[]> make, Func<byte[], bool> read)
    {
        var random = new Random(seed);
        long accepted = 0, refused = 0, thrown = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            var input = make(random);
            try
            {
                if (read(input))
                {
                    accepted++;
                }
                else
                {
                    refused++;
                }
            }
            catch (Exception ex)
            {
                thrown++;
                // Prints the first three failing inputs only, so a fault that strikes often does
                // not flood the console. Base64 keeps arbitrary bytes intact for a replay.
                if (thrown <= 3)
                {
                    Console.Error.WriteLine($"{reader} ({kind}) threw {ex.GetType().Name}: {ex.Message} on {Convert.ToBase64String(input)}");
                }
            }
        }
        report.AppendLine(CultureInfo.InvariantCulture,
            $"| {reader} | {iterations:N0} | {kind} | {accepted:N0} | {refused:N0} | {thrown} | {clock.Elapsed.TotalSeconds:0.0} |");
        return thrown > 0 ? 1 : 0;
    }

    private static byte[] RandomBytes(Random r, int max)
    {
        // The upper bound of Next is exclusive, so the + 1 allows the full length; lengths run
        // from 0, which covers the empty input.
        var bytes = new byte[r.Next(max + 1)];
        r.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Bytes with a meaning in forms or JSON, such as separators, quotes, the backslash, digits and
    /// NUL. They are more likely to reach a parser's special cases than evenly drawn bytes.
    /// </summary>
    private static readonly byte[] Interesting = "%&=+{}[]\":,\\0123456789abcdefTZ-.\u0000 "u8.ToArray();

    /// <summary>
    /// Works on a copy, as the same valid input is the starting point for each call. One to four
    /// edits keep most of the structure, so readers get past their first checks; the loop ends
    /// early if deletions empty the list.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] valid)
    {
        var list = new List<byte>(valid);
        for (var n = r.Next(1, 5); n > 0 && list.Count > 0; n--)
        {
            var at = r.Next(list.Count);
            switch (r.Next(4))
            {
                case 0: list[at] = (byte)r.Next(256); break;
                case 1: list[at] = Interesting[r.Next(Interesting.Length)]; break;
                // Removes one to seven bytes, cut to what is left: at position 98 of 100 a draw of
                // 7 removes only 2.
                case 2: list.RemoveRange(at, Math.Min(list.Count - at, r.Next(1, 8))); break;
                default: list.InsertRange(at, Enumerable.Range(0, r.Next(1, 4)).Select(_ => Interesting[r.Next(Interesting.Length)])); break;
            }
        }
        return [.. list];
    }

    /// <summary>
    /// Holds one progression event and one ad event, so mutations touch the members of both kinds.
    /// </summary>
    private static string ValidBatch() =>
        "{\"BatchId\":\"" + Guid.NewGuid().ToString("N") + "\",\"GameKey\":\"demog7gamekey0a1b2c3d4e5f6a7b8c9\",\"Platform\":\"Google\",\"Build\":\"1.0.3\",\"Events\":[" +
        "{\"Id\":\"" + Guid.NewGuid() + "\",\"Time\":\"2026-12-24T05:00:00Z\",\"Kind\":\"progression\",\"Status\":\"Start\",\"Progression\":[\"GamePlay\",\"3\"]}," +
        "{\"Id\":\"" + Guid.NewGuid() + "\",\"Time\":\"2026-12-24T05:00:01.5Z\",\"Kind\":\"ad\",\"Action\":\"Clicked\",\"AdType\":\"Video\",\"AdSdkName\":\"vornadvideo\",\"AdPlacement\":\"Ocean Drift\"}]}";

    /// <summary>
    /// The order matters: Value takes the top-level names from the first five entries, and writes
    /// its event array at index 4, which must therefore stay Events. Nested objects draw from the
    /// whole list.
    /// </summary>
    private static readonly string[] Members = ["BatchId", "GameKey", "Platform", "Build", "Events", "Id", "Time", "Kind", "Status", "Progression", "Action", "AdType", "AdSdkName", "AdPlacement", "x"];

    /// <summary>
    /// Inserted between quotes without escaping, so the entries with a backslash reach the reader
    /// as JSON escapes: a lone surrogate and a NUL. Others are real values, an empty string, a date
    /// without a time and an overlong text.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "Google", "UDP", "progression", "ad", "Start", "Complete", "Fail", "Show", "Clicked", "Video", "Banner", "2026-12-24T05:00:00Z",
        "2026-12-24", "0123456789abcdef0123456789abcdef", "\\ud800", "\\u0000", new string('x', 200),
    ];

    /// <summary>JSON of the batch's shape with members and values drawn at random: the reader's every branch.</summary>
    private static string RandomBatch(Random r)
    {
        var sb = new StringBuilder();
        Value(sb, r, 0, top: true);
        return sb.ToString();
    }

    /// <summary>
    /// Appends one random value and calls itself for members and elements. Beyond depth 4 only
    /// strings and literals are chosen, which is what ends the recursion.
    /// </summary>
    private static void Value(StringBuilder sb, Random r, int depth, bool top = false)
    {
        // The top level is always an object. Elsewhere the draw is from 0 to 5, and 4 and 5 both
        // end in the default case, so a GUID comes up twice as often as any other kind.
        var pick = top ? 0 : depth > 4 ? r.Next(1, 3) : r.Next(6);
        switch (pick)
        {
            case 0:
                sb.Append('{');
                // The top object gets three to six members in list order. Three or four leave out
                // Events, five give the full set, and a sixth wraps round to a second BatchId,
                // which tests repeated members.
                var count = top ? r.Next(3, 7) : r.Next(0, 8);
                for (var i = 0; i < count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }
                    sb.Append('"').Append(top ? Members[i % 5] : Members[r.Next(Members.Length)]).Append("\":");
                    if (top && i == 4)
                    {
                        sb.Append('[');
                        var events = r.Next(0, 4);
                        for (var e = 0; e < events; e++)
                        {
                            if (e > 0)
                            {
                                sb.Append(',');
                            }
                            Value(sb, r, depth + 1);
                        }
                        sb.Append(']');
                    }
                    else
                    {
                        Value(sb, r, depth + 1);
                    }
                }
                sb.Append('}');
                break;
            case 1:
                sb.Append('"').Append(Texts[r.Next(Texts.Length)]).Append('"');
                break;
            case 2:
                // 1e400 is valid JSON but larger than a double can hold, so it tests number
                // handling beyond the grammar.
                sb.Append(r.Next(4) switch { 0 => "null", 1 => "true", 2 => "-1", _ => "1e400" });
                break;
            case 3:
                sb.Append('[');
                // Counts down from at most two elements, so a comma follows each element but the
                // last.
                for (var i = r.Next(0, 3); i > 0; i--)
                {
                    Value(sb, r, depth + 1);
                    if (i > 1)
                    {
                        sb.Append(',');
                    }
                }
                sb.Append(']');
                break;
            default:
                sb.Append('"').Append(Guid.NewGuid().ToString(r.Next(2) == 0 ? "N" : "D")).Append('"');
                break;
        }
    }
}

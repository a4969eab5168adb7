/*
 * Runs generated inputs through the readers of saves, preferences, ledgers, settings and server
 * answers, and tallies what each did. Run picks a method by reader name; that method builds a
 * weighted generator, from near-valid text down to raw bytes, and passes it to Drive with a check.
 * Drive generates the inputs from the seed, calls the check and counts its Outcome. The checks
 * that need files work in a temporary folder that is deleted at the end, and the save check also
 * works through the shared SaveData.Instance.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using CsCheck;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Storage;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Fuzz;

/// <summary>What one reader did with its generated inputs.</summary>
public sealed record FuzzFigures(string Reader, long Inputs, long Accepted, long Refused, long Exceptions, long KeptUnverified, long OtherFaults, TimeSpan Elapsed)
{
    /// <summary>
    /// Stays null when every input was accepted or refused; otherwise Drive puts the first fault
    /// here, with the index and clipped text of its input.
    /// </summary>
    public string? FirstFault { get; init; }

    /// <summary>
    /// Refusals do not count against a reader, since most inputs are broken and ought to be
    /// refused.
    /// </summary>
    public bool Clean => Exceptions == 0 && KeptUnverified == 0 && OtherFaults == 0;
}

/// <summary>
/// Generated inputs for every reader of outside JSON on the game's side (and its picture decoder), each checked for the same
/// things: nothing thrown out of the reader, and nothing kept that should not be (progress from a save
/// whose digest does not verify, values outside their range). Deterministic for a given seed.
/// </summary>
public static partial class FuzzReaders
{
    /// <summary>
    /// Each name is a key for the switch in Run, so the two must change together; a name without
    /// its own arm there goes to RunAnswer.
    /// </summary>
    public static readonly string[] Readers = ["save file", "preferences", "project settings asset", "mediation settings asset", "project record answer", "placements answer",
        "mediation keys answer", "region answer", "creative base answer", "promoted projects answer", "creative list answer", "collector answer", "purchase ledger", "picture"];

    /// <summary>
    /// JSON numbers need a point as decimal separator whatever the machine's culture.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// A transaction that belongs to none of the signed receipts in PurchaseLedger, so the finished
    /// list overlaps neither the sold nor the open ones.
    /// </summary>
    private static readonly string[] FinishedTransactions = ["TS-0"];

    /// <summary>
    /// The two settings assets share one method, so the reader name is passed along to keep their
    /// figures apart.
    /// </summary>
    public static FuzzFigures Run(string reader, int inputs, ulong seed) => reader switch
    {
        "save file" => SaveFile(inputs, seed),
        "preferences" => PreferencesFile(inputs, seed),
        "project settings asset" => SettingsAsset<OrxSettings>(reader, OrxSettings.ResourcePath, inputs, seed),
        "mediation settings asset" => SettingsAsset<TWSettings>(reader, TWSettings.ResourcePath, inputs, seed),
        "project record answer" => ProjectRecord(inputs, seed),
        "placements answer" => Placements(inputs, seed),
        "purchase ledger" => PurchaseLedger(inputs, seed),
        "picture" => Pictures(inputs, seed),
        _ => RunAnswer(reader, inputs, seed),
    };

    // ---- generators -------------------------------------------------------------------------------

    private static readonly Gen<string> Leaf = Gen.Frequency(
        (3, Gen.OneOf("null", "true", "false")),
        (4, Gen.Int.Select(i => i.ToString(Inv))),
        (2, Gen.Int[-3, 30].Select(i => i.ToString(Inv))),
        (1, Gen.Long.Select(l => l.ToString(Inv))),
        (2, Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", Inv) : "1e400")),
        (2, Gen.OneOf("1e39", "-1e39", "1e400", "-0", "0.5", "1.0000001", "2147483648", "-2147483649", "9223372036854775808", "1E+2", "0.0")),
        (3, Gen.String[Gen.Char, 0, 12].Select(s => JsonSerializer.Serialize(s))),
        (2, Gen.OneOf(Enum.GetNames<PlacementNames>().Concat(Enum.GetNames<PlacementTypes>()).Concat(["", "Lobby", "network", "0"]).ToArray()).Select(s => JsonSerializer.Serialize(s))));

    /// <summary>Any JSON value, up to the given depth of arrays and objects, with keys drawn mostly from <paramref name="keys"/>.</summary>
    private static Gen<string> Value(string[] keys, int depth)
    {
        // Ends the recursion. Each level above adds at most one container, so depth 2 can give
        // {"a":[1]} but nothing nested deeper.
        if (depth == 0)
        {
            return Leaf;
        }

        var inner = Value(keys, depth - 1);
        return Gen.Frequency(
            (6, Leaf),
            (1, inner.Array[0, 4].Select(a => "[" + string.Join(",", a) + "]")),
            (2, Members(keys, inner, 6)));
    }

    /// <summary>
    /// One key in nine is random text, so that readers also meet members they do not know.
    /// </summary>
    private static Gen<string> Key(string[] keys) => Gen.Frequency((8, Gen.OneOf(keys)), (1, Gen.String[Gen.Char, 0, 8]));

    /// <summary>
    /// Keys are plain text and get quoted and escaped here; values are JSON text already and go in
    /// as they are. Keys are drawn independently, so an object can name the same member twice.
    /// </summary>
    private static Gen<string> Members(string[] keys, Gen<string> value, int max) =>
        Gen.Select(Key(keys), value).Array[0, max].Select(ps => "{" + string.Join(",", ps.Select(p => JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}");

    /// <summary>A record-shaped object: mostly the record's own member names, values of any kind.</summary>
    private static Gen<string> Shaped(string[] keys, int members = 20) => Members(keys, Value(keys, 2), members);

    /// <summary>
    /// Replacement characters for Mutated: JSON's structural signs, digits, and letters that begin
    /// its literals or an exponent. Edits therefore tend to hit the grammar rather than only the
    /// contents of strings.
    /// </summary>
    private const string Punctuation = "{}[]\",:0123456789e.tfn -\\";

    /// <summary>Small edits of a seed text: deletions, insertions, replacements, truncation, a repeated slice.</summary>
    private static Gen<string> Mutated(string seed) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Char).Array[1, 6].Select(edits =>
        {
            var sb = new StringBuilder(seed);
            foreach (var (op, at, c) in edits)
            {
                // An empty text would make the remainder divide by zero, so it gets position 0,
                // where an insertion is still valid.
                var pos = sb.Length == 0 ? 0 : at % sb.Length;
                switch (op)
                {
                    case 0 when sb.Length > 0:
                        sb.Remove(pos, 1);
                        break;
                    case 1:
                        sb.Insert(pos, c);
                        break;
                    case 2 when sb.Length > 0:
                        sb[pos] = Punctuation[c % Punctuation.Length];
                        break;
                    case 3:
                        // Cuts off everything from pos; at pos 0 nothing is left for the later
                        // edits but insertion.
                        sb.Length = pos;
                        break;
                    // Also reached by operations 0 and 2 on an empty text, where the slice has
                    // length 0 and nothing changes.
                    default:
                        // Repeats up to 16 characters directly before themselves: "abcd" at 2
                        // becomes "abcdcd".
                        var len = Math.Min(16, sb.Length - pos);
                        sb.Insert(pos, sb.ToString(pos, len));
                        break;
                }
            }

            return sb.ToString();
        });

    private static readonly Gen<byte[]> Bytes = Gen.Byte.Array[0, 300];

    /// <summary>The member names of a record type and of the records it holds.</summary>
    private static string[] NamesOf(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        void Walk(Type t)
        {
            // A type already visited is left at once, so records that refer to themselves or to
            // each other do not recurse forever.
            if (!seen.Add(t))
            {
                return;
            }

            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }

                names.Add(f.Name);
                // An array stands for its element type and a generic type for its first argument,
                // so a list of records leads to the record itself.
                var ft = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
                // Strings are serializable classes too and have to be excluded by name, or their
                // internal fields would join the list.
                if (ft.IsClass && ft != typeof(string) && ft.IsDefined(typeof(SerializableAttribute)))
                {
                    Walk(ft);
                }
            }
        }

        Walk(type);
        // Keys are picked by index, so a fixed order is needed for a seed to give the same names
        // again.
        return [.. names.Order(StringComparer.Ordinal)];
    }

    /// <summary>Runs the check on each generated input; an exception out of the reader is counted, not thrown.</summary>
    private static FuzzFigures Drive<T>(string reader, Gen<T> gen, int inputs, ulong seed, Func<T, Outcome> check, Func<T, string> print)
    {
        // A fresh generator for each reader, so its inputs depend on the seed alone and not on
        // which readers ran before it.
        var pcg = new PCG(1, seed);
        long accepted = 0, refused = 0, exceptions = 0, unverified = 0, other = 0;
        string? first = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < inputs; i++)
        {
            var input = gen.Generate(pcg, null, out _);
            Outcome outcome;
            // Only the check is guarded. A failure while generating an input is the fuzzer's own
            // and ends the run.
            try
            {
                outcome = check(input);
            }
            catch (Exception e)
            {
                outcome = Outcome.Threw;
                // Only the first fault is kept. Its index is enough to find the input again,
                // because the same seed repeats the same sequence.
                first ??= "input " + i + ": " + e.GetType().Name + ": " + e.Message + " | " + Clip(print(input));
            }

            switch (outcome)
            {
                case Outcome.Accepted: accepted++; break;
                case Outcome.Refused: refused++; break;
                // The text of this fault was already recorded in the catch above.
                case Outcome.Threw: exceptions++; break;
                case Outcome.KeptUnverified:
                    unverified++;
                    first ??= "input " + i + " kept unverified progress: " + Clip(print(input));
                    break;
                // Values outside their range, broken round trips and disagreeing checks share one
                // counter, and a newly added Outcome would land here as a fault as well.
                default:
                    other++;
                    first ??= "input " + i + " " + outcome + ": " + Clip(print(input));
                    break;
            }
        }

        // Each input raised exactly one of the five counters, so together they add up to the
        // inputs run. The time includes generating them.
        return new FuzzFigures(reader, inputs, accepted, refused, exceptions, unverified, other, clock.Elapsed) { FirstFault = first };
    }

    private static string Clip(string s) => s.Length > 300 ? s[..300] + "..." : s;

    /// <summary>
    /// A check returns one of these for each input; Drive itself sets Threw when the check lets an
    /// exception out.
    /// </summary>
    private enum Outcome
    {
        Accepted,
        Refused,
        Threw,
        KeptUnverified,
        OutOfRange,
        RoundTripBroken,
        CheckDisagrees,
    }

    /// <summary>
    /// Only makes up the path; the caller creates the folder and deletes it. The random part keeps
    /// runs side by side out of each other's files.
    /// </summary>
    private static string Temp(string what) => Path.Combine(Path.GetTempPath(), "vh-fuzz-" + what + "-" + Guid.NewGuid().ToString("N")[..8]);

    // ---- the save file ------------------------------------------------------------------------------

    /// <summary>The covered values a test of "was progress kept" compares.</summary>
    private static string Progress(SaveData s) => string.Join('|',
        s.RemoveAds, s.UnlockLevels, s.UnlockPlayers, s.isTutorial, s.Level, s.SubLevel, s.Coins, s.Gems, s.LevelNumber, s.VornAdsCounter, s.VornAdsConditionalCounter,
        s.PlayersData?.Count(p => p?.isUnlocked == true) ?? 0, s.PlayersData?.Count ?? 0);

    /// <summary>
    /// Expected is the Progress text that may be live after loading, besides the defaults; null
    /// means that only the defaults may be. Kind labels the input in a fault report and marks the
    /// genuine save, which must load.
    /// </summary>
    private sealed record SaveInput(byte[] Bytes, string? Expected, string Kind);

    /// <summary>
    /// Replaces SaveData.Instance again and again and leaves the last one in place, so nothing else
    /// may use the save system while this runs.
    /// </summary>
    private static FuzzFigures SaveFile(int inputs, ulong seed)
    {
        var folder = Temp("save");
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(folder);
            // The save file works on the installed game's data folder; this one has nothing else installed.
            Vornhaus.Shared.InstalledGame.Install(host.Runtime);
            var path = Path.Combine(folder, Orx_SaveSystem.FileName);

            // A genuine save with progress, as the game writes it.
            SaveData.Instance = new SaveData { Coins = 120, Level = 7, LevelNumber = 3, RemoveAds = true, isTutorial = false, PlayersData = [new(true), new(false)] };
            Orx_SaveSystem.SaveProgress();
            var genuineText = File.ReadAllText(path);
            var genuine = Progress(SaveData.Instance);
            // The genuine save has to differ from this text, or a refused load could not be told
            // from a successful one.
            var defaults = Progress(new SaveData());
            // A list rather than a dictionary, so that the edits below can repeat a name. The raw
            // texts are strings of their own and outlive the parsed document.
            var members = new List<(string Name, string Raw)>();
            using (var doc = JsonDocument.Parse(genuineText))
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    members.Add((p.Name, p.Value.GetRawText()));
                }
            }

            var keys = NamesOf(typeof(SaveData));
            var utf8 = new UTF8Encoding(false);

            // One member replaced, removed, repeated or added; the digest stays the genuine one.
            var edited = Gen.Select(Gen.Int[0, 3], Gen.Int[0, members.Count - 1], Key(keys), Value(keys, 2)).Select((op, at, key, value) =>
            {
                // The members are shared by all edited inputs, so each one changes its own copy.
                var list = members.ToList();
                // Operation 2 puts a second member of the same name ahead of the real one, such as
                // {"Coins":999,"Coins":120}, so the outcome depends on which of the two the reader
                // takes.
                switch (op)
                {
                    case 0: list[at] = (list[at].Name, value); break;
                    case 1: list.RemoveAt(at); break;
                    case 2: list.Insert(at, (list[at].Name, value)); break;
                    default: list.Insert(at, (key, value)); break;
                }

                return "{" + string.Join(",", list.Select(m => JsonSerializer.Serialize(m.Name) + ":" + m.Raw)) + "}";
            });

            // A record of random values signed with its own correct digest: the accept path with odd values.
            var signed = Shaped(keys).Select(text =>
            {
                SaveData record;
                try
                {
                    record = JsonRecord.FromJson<SaveData>(text);
                }
                catch (Exception)
                {
                    // Not a record (the reader has to refuse it): sent unsigned.
                    return new SaveInput(utf8.GetBytes(text), null, "unsigned");
                }

                // The digest is taken over the parsed record, not over the text, so it fits the
                // values the reader will see, including defaults for absent members.
                var hash = Orx_SaveSystem.HashGenerator(Orx_SaveSystem.CoveredJson(record));
                var body = text.TrimEnd('}');
                // The comma is left out for an empty object: {} becomes {"hashOfSaveData":...},
                // while {"Coins":5} becomes {"Coins":5,"hashOfSaveData":...}.
                var withHash = body + (body.EndsWith('{') ? string.Empty : ",") + "\"hashOfSaveData\":" + JsonSerializer.Serialize(hash) + "}";
                return new SaveInput(utf8.GetBytes(withHash), Progress(record), "signed");
            });

            // Mutated and edited saves may still show the genuine progress, since an edit can miss
            // the covered values altogether. The oversized one has its padding before the closing
            // brace, where JSON allows spaces, so its size is the reason to refuse it.
            var gen = Gen.Frequency(
                (1, Gen.Const(new SaveInput(utf8.GetBytes(genuineText), genuine, "genuine"))),
                (6, Mutated(genuineText).Select(t => new SaveInput(utf8.GetBytes(t), genuine, "mutated"))),
                (6, edited.Select(t => new SaveInput(utf8.GetBytes(t), genuine, "edited"))),
                (4, signed),
                (2, Shaped(keys).Select(t => new SaveInput(utf8.GetBytes(t), null, "shaped"))),
                (2, Value(keys, 3).Select(t => new SaveInput(utf8.GetBytes(t), null, "any JSON"))),
                (2, Bytes.Select(b => new SaveInput(b, null, "bytes"))),
                (1, Gen.Int[0, 64].Select(n => new SaveInput(utf8.GetBytes(genuineText.TrimEnd().TrimEnd('}') + new string(' ', Orx_SaveSystem.MaxFileBytes + n) + "}"), null, "too large"))));

            return Drive("save file", gen, inputs, seed, input =>
            {
                // The previous input was followed by a save of its own, and nothing that left
                // behind may help this one to load.
                foreach (var f in Directory.EnumerateFiles(folder))
                {
                    File.Delete(f);
                }

                File.WriteAllBytes(path, input.Bytes);
                // Starts from defaults, so that any other progress seen afterwards must come from
                // the file.
                SaveData.Instance = new SaveData();
                Orx_SaveSystem.LoadProgress();
                var live = Progress(SaveData.Instance!);
                // Tested on its own because falling back to defaults would otherwise pass for an
                // ordinary refusal.
                if (input.Kind == "genuine" && live != genuine)
                {
                    return Outcome.RoundTripBroken;
                }

                // With Coins edited from 120 to 999 under the old digest, the load must end in the
                // defaults; 999 still live is the fault counted here.
                if (live != defaults && live != input.Expected)
                {
                    return Outcome.KeptUnverified;
                }

                // Progress does not cover the volumes, so they are tested separately. NaN is
                // neither below 0 nor above 1 and slips through the range patterns, hence the
                // extra test on MusicVolume.
                if (SaveData.Instance!.MusicVolume is < 0 or > 1 || SaveData.Instance.SFXVolume is < 0 or > 1 || float.IsNaN(SaveData.Instance.MusicVolume))
                {
                    return Outcome.OutOfRange;
                }

                // What the game saves next, it reads back.
                Orx_SaveSystem.SaveProgress();
                // Holds on to the saved object before Instance is replaced, so the second load is
                // compared with what was written.
                var kept = SaveData.Instance;
                SaveData.Instance = new SaveData();
                Orx_SaveSystem.LoadProgress();
                if (Progress(SaveData.Instance!) != Progress(kept) || Orx_SaveSystem.SavingStopped)
                {
                    return Outcome.RoundTripBroken;
                }

                // A signed record whose own progress equals the defaults counts as accepted. With
                // Expected null, defaults always mean refused.
                return live == defaults && input.Expected != defaults ? Outcome.Refused : Outcome.Accepted;
            }, i => i.Kind + ": " + Encoding.UTF8.GetString(i.Bytes));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- the preferences ------------------------------------------------------------------------------

    private static FuzzFigures PreferencesFile(int inputs, ulong seed)
    {
        var folder = Temp("prefs");
        Directory.CreateDirectory(folder);
        try
        {
            using var log = new EngineLog { WriteToConsole = false };
            var path = Path.Combine(folder, "preferences.json");
            // Two of these names are absent from the genuine text, one of them empty, so lookups
            // that find nothing are exercised too.
            var keys = new[] { "ConsentGiven", "Region", "Volume", "name", "" };
            var genuine = "{\n  \"ConsentGiven\": 1,\n  \"Region\": \"eea\",\n  \"Volume\": 0.5\n}";
            var gen = Gen.Frequency(
                (3, Mutated(genuine).Select(Encoding.UTF8.GetBytes)),
                (3, Shaped(keys, 8).Select(Encoding.UTF8.GetBytes)),
                (2, Value(keys, 3).Select(Encoding.UTF8.GetBytes)),
                (2, Bytes));
            return Drive("preferences", gen, inputs, seed, bytes =>
            {
                foreach (var f in Directory.EnumerateFiles(folder))
                {
                    File.Delete(f);
                }

                File.WriteAllBytes(path, bytes);
                var p = Preferences.Open(path, log);
                // The results are thrown away; the point is that no getter throws, even when the
                // stored value has another type, as when GetInt meets "eea".
                foreach (var k in keys)
                {
                    _ = p.HasKey(k);
                    _ = p.GetInt(k, 2);
                    _ = p.GetFloat(k, 2);
                    _ = p.GetString(k, "x");
                }

                // Has to be read before SetInt, which creates the key.
                var had = p.HasKey("ConsentGiven");
                p.SetInt("ConsentGiven", 1);
                // Opened again from disk, with no save call in between, so SetInt itself must have
                // reached the file. The fallback 2 differs from 1, which exposes a lost value.
                if (Preferences.Open(path, log).GetInt("ConsentGiven", 2) != 1)
                {
                    return Outcome.RoundTripBroken;
                }

                // Accepted means only that the consent entry was found in the input, not that the
                // whole text was valid.
                return had ? Outcome.Accepted : Outcome.Refused;
            }, b => Encoding.UTF8.GetString(b));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- the purchase ledger and the test store's record ------------------------------------------------

    private static FuzzFigures PurchaseLedger(int inputs, ulong seed)
    {
        var folder = Temp("ledger");
        Directory.CreateDirectory(folder);
        using var store = Vornhaus.Platform.Billing.TestStoreSigner.Generate();
        try
        {
            // A fixed time, so the receipts do not change with the clock.
            var time = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
            var genuine = new[]
            {
                store.Sign("noads", "TS-1", time, Vornhaus.Platform.Billing.PurchaseReceipt.Purchased),
                store.Sign("hand.a", "TS-2", time, Vornhaus.Platform.Billing.PurchaseReceipt.Restored),
                store.Sign("gems", "TS-3", time, Vornhaus.Platform.Billing.PurchaseReceipt.Purchased),
            };
            // The first two receipts are owned and the third is still unfinished; the store's
            // record below splits the same three into sold and open.
            var ledger = JsonSerializer.Serialize(new { Version = 2, Owned = genuine[..2], Unfinished = genuine[2..] }, Indented);
            var record = JsonSerializer.Serialize(new { Sold = genuine[..2], Open = genuine[2..], Finished = FinishedTransactions, LastTransaction = 3 });
            // A form without version or signatures, in which owned products are bare names.
            var older = """{ "Owned": [ "noads", "hand.a" ], "Unfinished": [ { "TransactionId": "TS-3", "ProductId": "gems" } ], "LastTransaction": 3 }""";
            var keys = new[] { "Version", "Owned", "Unfinished", "Sold", "Open", "Finished", "ProductId", "TransactionId", "PurchaseTime", "State", "Signature", "LastTransaction" };
            var gen = Gen.Frequency(
                (3, Mutated(ledger).Select(Encoding.UTF8.GetBytes)),
                (2, Mutated(record).Select(Encoding.UTF8.GetBytes)),
                (1, Mutated(older).Select(Encoding.UTF8.GetBytes)),
                (3, Shaped(keys, 8).Select(Encoding.UTF8.GetBytes)),
                (2, Value(keys, 3).Select(Encoding.UTF8.GetBytes)),
                (1, Bytes));
            return Drive("purchase ledger", gen, inputs, seed, bytes =>
            {
                foreach (var f in Directory.EnumerateFiles(folder))
                {
                    File.Delete(f);
                }

                // Both readers get the same bytes, so each also meets the other's format.
                File.WriteAllBytes(Path.Combine(folder, Vornhaus.Platform.Billing.BillingLedger.FileName), bytes);
                File.WriteAllBytes(Path.Combine(folder, Vornhaus.Platform.Billing.TestStoreRecord.FileName), bytes);
                var read = new Vornhaus.Platform.Billing.BillingLedger(folder);
                var kept = new Vornhaus.Platform.Billing.TestStoreRecord(folder, store.Verifier);

                // Whatever the bytes, the only receipts that verify are for what the store signed.
                var verified = read.Owned.Concat(read.Unfinished).Concat(kept.Sold).Concat(kept.Open).Where(store.Verifier.Verifies);
                // Unverified receipts were filtered out above, so this looks only at those that
                // pass. One of them may sit in another list than before, but product, transaction,
                // time and state must all match a signed receipt: TS-1 verified with product
                // "gems" would be a fault.
                if (verified.Any(r => !genuine.Any(g => (g.ProductId, g.TransactionId, g.PurchaseTime, g.State) == (r.ProductId, r.TransactionId, r.PurchaseTime, r.State))))
                {
                    return Outcome.KeptUnverified;
                }

                // What the ledger keeps, it writes and reads back unchanged.
                read.Save();
                var again = new Vornhaus.Platform.Billing.BillingLedger(folder);
                // SequenceEqual makes order count as well. A file the ledger has just written must
                // also be read without being set aside.
                if (!again.Owned.SequenceEqual(read.Owned) || !again.Unfinished.SequenceEqual(read.Unfinished) || again.KeptAside is not null)
                {
                    return Outcome.RoundTripBroken;
                }

                // The verdict follows the ledger alone; the test store's record only takes part in
                // the receipt check.
                return read.KeptAside is null ? Outcome.Accepted : Outcome.Refused;
            }, b => Encoding.UTF8.GetString(b));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- the settings assets --------------------------------------------------------------------------

    private static FuzzFigures SettingsAsset<T>(string reader, string resourcePath, int inputs, ulong seed)
        where T : class, new()
    {
        var folder = Temp("res");
        var file = Path.Combine(folder, resourcePath + ".json");
        // The resource path may hold folders of its own, so the file's parent is created rather
        // than just the root.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            using var host = new HeadlessHost(resourceFolder: folder);
            var keys = NamesOf(typeof(T));
            // The seed text is a default instance written by the same serializer, so it starts out
            // with the member names the reader expects.
            var shipped = JsonRecord.ToJson(new T(), pretty: true);
            var gen = Gen.Frequency(
                (3, Mutated(shipped).Select(Encoding.UTF8.GetBytes)),
                (4, Shaped(keys, 30).Select(Encoding.UTF8.GetBytes)),
                (1, Value(keys, 3).Select(Encoding.UTF8.GetBytes)),
                (1, Bytes));
            return Drive(reader, gen, inputs, seed, bytes =>
            {
                File.WriteAllBytes(file, bytes);
                // The file is overwritten for each input under one path, so the check depends on
                // Load reading it anew.
                var loaded = host.Runtime.Resources.Load<T>(resourcePath);
                if (loaded is null)
                {
                    return Outcome.Refused;
                }

                // What was read is a record the game can write and read again unchanged.
                var json = JsonRecord.ToJson(loaded);
                // Compares texts, so T needs no equality of its own. JSON that cannot be read back
                // is a broken round trip; any other exception goes on to Drive and counts as
                // thrown.
                try
                {
                    return JsonRecord.ToJson(JsonRecord.FromJson<T>(json)) == json ? Outcome.Accepted : Outcome.RoundTripBroken;
                }
                catch (JsonException)
                {
                    return Outcome.RoundTripBroken;
                }
            }, b => Encoding.UTF8.GetString(b));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- the remote configuration's answers -----------------------------------------------------------

    private static FuzzFigures ProjectRecord(int inputs, ulong seed)
    {
        var keys = NamesOf(typeof(Orx_Initializer.OrxVariables));
        const string valid = """{"TestAds":false,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":false,"CampaignType":0,"CampaignOverride":3}""";
        var gen = Gen.Frequency(
            (3, Mutated(valid)),
            (4, Shaped(keys, 10)),
            (1, Value(keys, 3)),
            (1, Bytes.Select(b => Encoding.UTF8.GetString(b))));
        return Drive("project record answer", gen, inputs, seed, answer =>
        {
            if (!Orx_Initializer.TryReadProjectRecord(answer, out var values, out var error))
            {
                // A refusal has to say why; one with an empty error is counted as a fault.
                return error.Length > 0 ? Outcome.Refused : Outcome.OutOfRange;
            }

            // Casting a number to an enum never fails, so an undefined campaign such as 99 would
            // get through unless it is looked up here.
            return Enum.IsDefined((CampaignType)values.CampaignType) && Enum.IsDefined((CampaignType)values.CampaignOverride) ? Outcome.Accepted : Outcome.OutOfRange;
        }, a => a);
    }

    private static FuzzFigures Placements(int inputs, ulong seed)
    {
        // Data is the name of the wrapping member, not a field of the placement type, so it is
        // added by hand.
        var keys = NamesOf(typeof(AdPlacementsServer)).Append("Data").ToArray();
        const string valid = """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelFailed","PlacementType":"Both","Use":0}]}""";
        // One element in five is any JSON value, so the array also holds numbers, strings and
        // nested arrays where objects belong.
        var element = Gen.Frequency((4, Members(keys, Leaf, 4)), (1, Value(keys, 1)));
        var wrapped = element.Array[0, 8].Select(a => "{\"Data\":[" + string.Join(",", a) + "]}");
        var gen = Gen.Frequency(
            (3, Mutated(valid)),
            (4, wrapped),
            (2, Shaped(keys, 6)),
            (1, Value(keys, 3)),
            (1, Bytes.Select(b => Encoding.UTF8.GetString(b))));
        return Drive("placements answer", gen, inputs, seed, answer =>
        {
            if (!Orx_Initializer.TryReadPlacements(answer, out var list, out var error))
            {
                // A refused answer must hand out no placements at all, not the ones read before
                // the error.
                return error.Length > 0 && list.Count == 0 ? Outcome.Refused : Outcome.OutOfRange;
            }

            // Parsed a second time to count the elements independently. Trailing commas and
            // comments are let through here, because a parse failure at this point would be
            // charged to the reader as an exception.
            using var doc = JsonDocument.Parse(answer, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var count = doc.RootElement.GetProperty("Data").GetArrayLength();
            // Equal counts show that no element was dropped in silence: seven placements from an
            // array of eight is a fault, even if all seven are valid.
            return list.Count == count && list.All(p => Enum.IsDefined(p.PlacementName) && Enum.IsDefined(p.PlacementType)) ? Outcome.Accepted : Outcome.OutOfRange;
        }, a => a);
    }
}

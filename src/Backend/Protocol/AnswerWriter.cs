using System.Buffers;
using System.Text;
using System.Text.Json;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Protocol;

/// <summary>
/// Writes the answers in the shapes the game reads: member names exactly as its records name them, lists
/// wrapped in an object under "Data", two-part answers as two such objects on two lines.
/// </summary>
public static class AnswerWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = false };

    /// <summary>The project record: one object with the six switches.</summary>
    public static byte[] Project(ProjectSwitches s) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", s.TestAds);
        w.WriteBoolean("ShowAds", s.ShowAds);
        w.WriteBoolean("ShowCrossPromo", s.ShowCrossPromo);
        w.WriteBoolean("EnableLog", s.EnableLog);
        w.WriteNumber("CampaignType", (int)s.CampaignType);
        w.WriteNumber("CampaignOverride", (int)s.CampaignOverride);
        w.WriteEndObject();
    });

    /// <summary>The switches as a version row keeps them: the wire members plus the store page.</summary>
    public static string SwitchesSnapshot(ProjectSwitches s) => Encoding.UTF8.GetString(Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", s.TestAds);
        w.WriteBoolean("ShowAds", s.ShowAds);
        w.WriteBoolean("ShowCrossPromo", s.ShowCrossPromo);
        w.WriteBoolean("EnableLog", s.EnableLog);
        w.WriteNumber("CampaignType", (int)s.CampaignType);
        w.WriteNumber("CampaignOverride", (int)s.CampaignOverride);
        if (s.StoreLink is null)
        {
            w.WriteNull("StoreLink");
        }
        else
        {
            w.WriteString("StoreLink", s.StoreLink);
        }
        w.WriteEndObject();
    }));

    /// <summary>The placement list of one platform.</summary>
    public static byte[] Placements(IEnumerable<PlacementRecord> placements) => Write(w => DataList(w, placements, (w, p) =>
    {
        w.WriteString("Placement", p.Placement.ToString());
        w.WriteString("PlacementType", p.Type.ToString());
        w.WriteNumber("Use", p.Use);
    }));

    /// <summary>Banner rows on the first line, key rows on the second.</summary>
    public static byte[] Mediation(IEnumerable<BannerRecord> banners, IEnumerable<MediationKeyRecord> keys) => TwoLines(
        Write(w => DataList(w, banners, (w, b) =>
        {
            w.WriteString("Platform", b.Platform.ToString());
            w.WriteNumber("BannerSize", b.BannerSize);
            w.WriteNumber("BannerPosition", b.BannerPosition);
            w.WriteNumber("AdTimer", b.AdTimer);
        })),
        Write(w => DataList(w, keys, (w, k) =>
        {
            w.WriteString("Platform", k.Platform.ToString());
            w.WriteString("Network", k.Network);
            w.WriteString("AdKey", k.AdKey);
        })));

    /// <summary>Promoted project ids on the first line, their promo texts on the second.</summary>
    public static byte[] PromotedProjects(IEnumerable<int> projects, IEnumerable<PromoTextRecord> texts) => TwoLines(
        Write(w => DataList(w, projects, (w, id) => w.WriteNumber("Project", id))),
        Write(w => DataList(w, texts, (w, t) =>
        {
            w.WriteNumber("Project", t.ProjectId);
            w.WriteString("PromoMessage", t.Message);
        })));

    /// <summary>The creative list of the promoted projects.</summary>
    public static byte[] Creatives(IEnumerable<CreativeListing> creatives) => Write(w => DataList(w, creatives, (w, c) =>
    {
        w.WriteString("Name", c.Name);
        w.WriteNumber("Project", c.ProjectId);
        w.WriteNumber("AdType", (int)c.AdType);
        w.WriteString("FileLink", c.FileLink);
        w.WriteString("DownloadLink", c.DownloadLink);
    }));

    private static void DataList<T>(Utf8JsonWriter w, IEnumerable<T> items, Action<Utf8JsonWriter, T> members)
    {
        w.WriteStartObject();
        w.WriteStartArray("Data");
        foreach (var item in items)
        {
            w.WriteStartObject();
            members(w, item);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // The game splits on a line feed; no trailing newline, so there are exactly two lines.
    private static byte[] TwoLines(byte[] first, byte[] second)
    {
        var result = new byte[first.Length + 1 + second.Length];
        first.CopyTo(result, 0);
        result[first.Length] = (byte)'\n';
        second.CopyTo(result, first.Length + 1);
        return result;
    }

    private static byte[] Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            write(w);
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/*
 * Builds a lookup file in memory and writes it out in one pass. Write stores one data map per
 * distinct country, threads each network's bits through a binary tree of Node objects, numbers the
 * nodes, then emits tree, 16 zero bytes, data, marker and metadata in that order. Tree records
 * hold positions computed from the final node count, so nothing can be written before the tree is
 * complete. The small Write helpers encode typed values, and nested maps are passed as callbacks
 * that write to the same stream.
 */
using System.Net;
using System.Text;

namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>
/// Writes a small country database in the MaxMind DB format: an IPv6 search tree (IPv4 below ::/96) of
/// 24-bit records, a data section of {"country":{"iso_code":..}} maps, and the metadata map.
/// </summary>
public static class CountryDatabaseFile
{
    public static void Write(string path, params (string Network, string Country)[] networks)
    {
        var data = new MemoryStream();
        var offsets = new Dictionary<string, int>(StringComparer.Ordinal);
        var root = new Node();
        foreach (var (network, country) in networks)
        {
            if (!offsets.TryGetValue(country, out var offset))
            {
                // The map starts where the data ends now. A two-letter code takes 22 bytes, so a
                // second country begins at offset 22; networks sharing a country share its offset.
                offsets[country] = offset = (int)data.Length;
                WriteMap(data, [("country", w => WriteMap(w, [("iso_code", v => WriteString(v, country))]))]);
            }
            var (bits, length) = Bits(network);
            Insert(root, bits, length, offset);
        }

        var nodes = new List<Node>();
        // Breadth-first numbering gives the root index 0, where a lookup starts. The loop must end
        // before any record is written, because records point to nodes numbered later.
        var queue = new Queue<Node>([root]);
        while (queue.TryDequeue(out var n))
        {
            n.Index = nodes.Count;
            nodes.Add(n);
            foreach (var child in new[] { n.Left, n.Right })
            {
                if (child is not null)
                {
                    queue.Enqueue(child);
                }
            }
        }

        using var file = File.Create(path);
        // A value below the node count is a node, the count itself means "no data", and a larger
        // one points into the data. With 130 nodes, offset 22 gives 130 + 16 + 22 = 168. A child
        // takes precedence over data on the same side.
        int Record(Node? child, int? dataOffset) =>
            child is not null ? child.Index : dataOffset is { } d ? nodes.Count + 16 + d : nodes.Count;
        foreach (var n in nodes)
        {
            Write24(file, Record(n.Left, n.LeftData));
            Write24(file, Record(n.Right, n.RightData));
        }
        // The separator that the 16 in Record accounts for.
        file.Write(new byte[16]);
        data.Position = 0;
        data.CopyTo(file);
        // Readers find the metadata by searching for this marker.
        file.Write([0xAB, 0xCD, 0xEF]);
        file.Write("MaxMind.com"u8);
        WriteMap(file,
        [
            ("binary_format_major_version", w => WriteUnsigned(w, 5, 2)),
            ("binary_format_minor_version", w => WriteUnsigned(w, 5, 0)),
            ("build_epoch", w => WriteUnsigned(w, 9, 1_700_000_000)),
            ("database_type", w => WriteString(w, "Vornhaus-Test-Country")),
            ("description", w => WriteMap(w, [("en", v => WriteString(v, "A test country database"))])),
            ("ip_version", w => WriteUnsigned(w, 5, 6)),
            ("languages", w => WriteArray(w, [v => WriteString(v, "en")])),
            ("node_count", w => WriteUnsigned(w, 6, (ulong)nodes.Count)),
            ("record_size", w => WriteUnsigned(w, 5, 24)),
        ]);
    }

    /// <summary>
    /// Left is followed for a 0 bit, Right for a 1 bit; the data fields mark a network ending on
    /// that side.
    /// </summary>
    private sealed class Node
    {
        public Node? Left;
        public Node? Right;
        public int? LeftData;
        public int? RightData;
        public int Index;
    }

    /// <summary>
    /// Needs a slash and prefix length. An IPv4 /8 becomes length 104: 96 zero bits, then its own
    /// eight.
    /// </summary>
    private static (bool[] Bits, int Length) Bits(string network)
    {
        var slash = network.IndexOf('/', StringComparison.Ordinal);
        var address = IPAddress.Parse(network[..slash]);
        var length = int.Parse(network[(slash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        var bytes = address.GetAddressBytes();
        if (bytes.Length == 4)
        {
            // IPv4 lives in the first 2^32 addresses of the IPv6 tree.
            bytes = [.. new byte[12], .. bytes];
            length += 96;
        }
        return ([.. Enumerable.Range(0, 128).Select(i => (bytes[i / 8] & (0x80 >> (i % 8))) != 0)], length);
    }

    /// <summary>
    /// Walks all bits but the last, which picks the side that gets the data; length must therefore
    /// be at least 1.
    /// </summary>
    private static void Insert(Node root, bool[] bits, int length, int dataOffset)
    {
        var node = root;
        for (var i = 0; i < length - 1; i++)
        {
            node = bits[i] ? node.Right ??= new Node() : node.Left ??= new Node();
        }
        if (bits[length - 1])
        {
            node.RightData = dataOffset;
        }
        else
        {
            node.LeftData = dataOffset;
        }
    }

    /// <summary>
    /// Big-endian; values must fit in 24 bits.
    /// </summary>
    private static void Write24(Stream s, int value) => s.Write([(byte)(value >> 16), (byte)(value >> 8), (byte)value]);

    // Control byte: type in the top three bits (0 and a following byte for the extended types), size below.
    private static void Control(Stream s, int type, int size)
    {
        if (size >= 29)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "test records stay small");
        }
        // Type 7 with size 1 gives E1; type 11 with size 1 gives 01 04.
        if (type <= 7)
        {
            s.WriteByte((byte)((type << 5) | size));
        }
        else
        {
            s.WriteByte((byte)size);
            s.WriteByte((byte)(type - 7));
        }
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Control(s, 2, bytes.Length);
        s.Write(bytes);
    }

    private static void WriteUnsigned(Stream s, int type, ulong value)
    {
        // Drops leading zero bytes: 1,700,000,000 is stored as 65 53 F1 00, and zero as no bytes
        // at all.
        var bytes = BitConverter.GetBytes(value).Reverse().SkipWhile(b => b == 0).ToArray();
        Control(s, type, bytes.Length);
        s.Write(bytes);
    }

    private static void WriteMap(Stream s, (string Key, Action<Stream> Value)[] pairs)
    {
        Control(s, 7, pairs.Length);
        foreach (var (key, value) in pairs)
        {
            WriteString(s, key);
            value(s);
        }
    }

    private static void WriteArray(Stream s, Action<Stream>[] items)
    {
        Control(s, 11, items.Length);
        foreach (var item in items)
        {
            item(s);
        }
    }
}

using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vornhaus.Backend.Service;

/// <summary>
/// The SHA-256 of a developer's signature: the only form in which a signature is kept, cached or compared.
/// A value type so that it can key a dictionary without allocating.
/// </summary>
public readonly record struct SignatureHash(ulong A, ulong B, ulong C, ulong D)
{
    public const int Size = 32;

    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public static SignatureHash Of(string signature)
    {
        // Signatures are at most a few hundred bytes: hash them without touching the heap.
        if (signature.Length > 256)
        {
            return From(SHA256.HashData(Encoding.UTF8.GetBytes(signature)));
        }
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(256)];
        var n = Encoding.UTF8.GetBytes(signature, utf8);
        Span<byte> hash = stackalloc byte[Size];
        SHA256.HashData(utf8[..n], hash);
        return From(hash);
    }

    public static SignatureHash From(ReadOnlySpan<byte> hash)
    {
        if (hash.Length != Size)
        {
            throw new ArgumentException("A signature hash has 32 bytes.", nameof(hash));
        }
        return new SignatureHash(
            BinaryPrimitives.ReadUInt64LittleEndian(hash),
            BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]),
            BinaryPrimitives.ReadUInt64LittleEndian(hash[16..]),
            BinaryPrimitives.ReadUInt64LittleEndian(hash[24..]));
    }

    public void CopyTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(destination, A);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], B);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[16..], C);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[24..], D);
    }

    public byte[] ToArray()
    {
        var bytes = new byte[Size];
        CopyTo(bytes);
        return bytes;
    }

    /// <summary>Compares with a stored hash in time independent of where they differ.</summary>
    public bool FixedTimeEquals(ReadOnlySpan<byte> stored)
    {
        Span<byte> mine = stackalloc byte[Size];
        CopyTo(mine);
        return CryptographicOperations.FixedTimeEquals(mine, stored);
    }

    /// <summary>A fresh random signature of 40 characters, shown once to the developer and never stored.</summary>
    public static string NewSignature() => "vh-" + RandomNumberGenerator.GetString(Alphabet, 37);

    // Never print the parts: a record struct would otherwise show them.
    public override string ToString() => "SignatureHash";
}

using System.Buffers.Binary;

namespace Felt.Formats.Patches;

/// <summary>
/// The bsdiff 4.0 container: a 32-byte header ("BSDIFF40", compressed control length, compressed diff
/// length, new size) followed by three bzip2 blocks (control triples, diff bytes, extra bytes). Numbers
/// are 64-bit sign-and-magnitude, little-endian.
/// </summary>
public static class BsDiffFormat
{
    public const int HeaderSize = 32;

    /// <summary>Bytes per control triple (add length, copy length, seek).</summary>
    public const int TripleSize = 24;

    public static ReadOnlySpan<byte> Signature => "BSDIFF40"u8;

    /// <summary>Reads one number. Negative zero reads as 0.</summary>
    public static long ReadOfft(ReadOnlySpan<byte> source)
    {
        var magnitude = BinaryPrimitives.ReadInt64LittleEndian(source) & long.MaxValue;
        return (source[7] & 0x80) != 0 ? -magnitude : magnitude;
    }

    public static void WriteOfft(long value, Span<byte> destination)
    {
        // long.MinValue has no magnitude in 63 bits; no offset or length comes near it.
        if (value == long.MinValue) throw new ArgumentOutOfRangeException(nameof(value));
        BinaryPrimitives.WriteInt64LittleEndian(destination, value < 0 ? -value : value);
        if (value < 0) destination[7] |= 0x80;
    }
}

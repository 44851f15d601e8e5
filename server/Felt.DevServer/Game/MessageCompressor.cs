using System.Buffers.Binary;
using Framework.NetWork.TCP;

namespace Felt.DevServer.Game;

/// <summary>
/// A zlib stream (RFC 1950) of one message, made without a compressor object: repeats found through a
/// one-entry hash table of 3-byte prefixes (greedy, within deflate's 32 KB window) and coded in one block
/// with deflate's fixed Huffman codes (RFC 1951 3.2.6). Server messages are small JSON texts, where a
/// dynamic code would not pay for its own table; what matters is that a broadcast builds no compressor
/// and allocates nothing. Not thread-safe: each thread keeps its own (see <see cref="MessageBody"/>).
/// </summary>
/// <remarks>
/// Layout: 0x78 0x01 (deflate, 32 KB window, fastest), the block (BFINAL 1, BTYPE 01, the symbols,
/// end-of-block 256), padding to a byte, then the Adler-32 of the input, big-endian.
/// </remarks>
internal sealed class MessageCompressor
{
    private const int HashBits = 12;
    private const int MinMatch = 3, MaxMatch = 258, Window = 32 * 1024;

    /// <summary>Length symbols 257..285: the shortest length of each and its extra bits.</summary>
    private static readonly ushort[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly byte[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];

    /// <summary>Distance codes 0..29: the shortest distance of each and its extra bits.</summary>
    private static readonly ushort[] DistanceBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly byte[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

    /// <summary>The fixed literal/length codes, bit-reversed for the LSB-first stream, and their lengths.</summary>
    private static readonly ushort[] SymbolCode = new ushort[288];
    private static readonly byte[] SymbolBits = new byte[288];

    /// <summary>For each match length 3..258, the index into <see cref="LengthBase"/>.</summary>
    private static readonly byte[] LengthIndex = new byte[MaxMatch + 1];

    /// <summary>Where each 3-byte prefix last started, plus one (0: not seen in this message).</summary>
    private readonly int[] _lastAt = new int[1 << HashBits];

    private byte[] _output = new byte[1024];
    private int _length;
    private ulong _bits;
    private int _bitCount;

    static MessageCompressor()
    {
        for (int s = 0; s < 288; s++)
        {
            (int code, int bits) = s switch
            {
                < 144 => (0x30 + s, 8),
                < 256 => (0x190 + s - 144, 9),
                < 280 => (s - 256, 7),
                _ => (0xC0 + s - 280, 8),
            };
            SymbolCode[s] = (ushort)Reverse(code, bits);
            SymbolBits[s] = (byte)bits;
        }
        for (int i = 0, length = MinMatch; length <= MaxMatch; length++)
        {
            while (i + 1 < LengthBase.Length && LengthBase[i + 1] <= length) i++;
            LengthIndex[length] = (byte)i;
        }
    }

    /// <summary>The zlib stream of <paramref name="input"/>; good until the next call.</summary>
    public ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> input)
    {
        // literals cost at most 9 bits; header, block marks and checksum fit in 16 bytes
        int most = input.Length + input.Length / 8 + 16;
        if (_output.Length < most) _output = new byte[Math.Max(most, 2 * _output.Length)];
        Array.Clear(_lastAt);
        _length = 0;
        _bits = 0;
        _bitCount = 0;
        _output[_length++] = 0x78;
        _output[_length++] = 0x01;
        Put(1, 1); // BFINAL
        Put(1, 2); // BTYPE 01: fixed codes
        int at = 0;
        while (at < input.Length)
        {
            int distance = 0;
            int match = at + MinMatch <= input.Length ? FindMatch(input, at, out distance) : 0;
            if (match == 0)
            {
                Symbol(input[at++]);
                continue;
            }
            int index = LengthIndex[match];
            Symbol(257 + index);
            Put((uint)(match - LengthBase[index]), LengthExtra[index]);
            int d = DistanceCode(distance);
            Put(Reverse(d, 5), 5);
            Put((uint)(distance - DistanceBase[d]), DistanceExtra[d]);
            // the prefixes inside the match are remembered too, for the repeats that follow
            for (int i = at + 1; i < at + match && i + MinMatch <= input.Length; i++) _lastAt[Hash(input, i)] = i + 1;
            at += match;
        }
        Symbol(256);
        if (_bitCount > 0) Put(0, 8 - _bitCount);
        BinaryPrimitives.WriteUInt32BigEndian(_output.AsSpan(_length, 4), MessageInflater.Adler32(input));
        _length += 4;
        return _output.AsSpan(0, _length);
    }

    /// <summary>The length of the repeat starting at <paramref name="at"/> (0: none) and how far back it is.</summary>
    private int FindMatch(ReadOnlySpan<byte> input, int at, out int distance)
    {
        int hash = Hash(input, at);
        int candidate = _lastAt[hash] - 1;
        _lastAt[hash] = at + 1;
        distance = at - candidate;
        if (candidate < 0 || distance > Window) return 0;
        int limit = Math.Min(MaxMatch, input.Length - at);
        int length = input.Slice(candidate, limit).CommonPrefixLength(input.Slice(at, limit));
        return length >= MinMatch ? length : 0;
    }

    private static int Hash(ReadOnlySpan<byte> input, int at) =>
        (int)(((uint)(input[at] | (input[at + 1] << 8) | (input[at + 2] << 16)) * 2654435761u) >> (32 - HashBits));

    private static int DistanceCode(int distance)
    {
        int code = DistanceBase.Length - 1;
        while (DistanceBase[code] > distance) code--;
        return code;
    }

    private void Symbol(int symbol) => Put(SymbolCode[symbol], SymbolBits[symbol]);

    /// <summary>Appends the low <paramref name="count"/> bits of <paramref name="value"/>, least significant first.</summary>
    private void Put(uint value, int count)
    {
        _bits |= (ulong)value << _bitCount;
        _bitCount += count;
        while (_bitCount >= 8)
        {
            _output[_length++] = (byte)_bits;
            _bits >>= 8;
            _bitCount -= 8;
        }
    }

    /// <summary>Huffman codes are defined from their most significant bit, which the stream sends first.</summary>
    private static uint Reverse(int code, int bits)
    {
        uint reversed = 0;
        for (int i = 0; i < bits; i++) reversed |= (uint)((code >> i) & 1) << (bits - 1 - i);
        return reversed;
    }
}

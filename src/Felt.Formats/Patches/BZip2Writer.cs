using System.Buffers;

namespace Felt.Formats.Patches;

/// <summary>
/// A bzip2 compressor (blocks of up to 900 kB) for the patch writer's three blocks. Each block goes through the
/// format's stages: runs of four or more equal bytes shortened, the Burrows-Wheeler transform (the suffix
/// array of the block written twice orders its rotations), move-to-front with runs of zeros coded in base
/// two, then two to six Huffman tables chosen per group of 50 symbols. Its own rather than the zip
/// library's, whose compressor allocates a fresh sort stack for every bucket it sorts: several gigabytes
/// for one 64 MB patch. Here the pending block and each block's work arrays come from the shared pool and
/// go back to it, so a patch's blocks, and its three writers, reuse the same few megabytes.
/// </summary>
public sealed class BZip2Writer : IDisposable
{
    /// <summary>Run-shortened bytes per block: the format's 900,000 less room for the last run (the reference tool's margin).</summary>
    private const int BlockCapacity = 900_000 - 19;

    private const int GroupSize = 50;
    private const int Tables = 6;
    private const int MaxCodeLength = 17;
    private const int Iterations = 4;
    private const int MaxRun = 255;

    /// <summary>Symbols of a table: RUNA, RUNB, one per byte value in use but the first, end-of-block.</summary>
    internal const int MaxAlphabet = 258;

    private readonly Stream _output;
    private readonly byte[] _block = ArrayPool<byte>.Shared.Rent(BlockCapacity + 5);
    private readonly byte[] _pending = ArrayPool<byte>.Shared.Rent(64 * 1024);
    private int _blockLength, _pendingLength;
    private uint _blockCrc = uint.MaxValue, _streamCrc;
    private int _runByte = -1, _runLength;
    private ulong _bits;
    private int _bitCount;
    private bool _started, _finished, _disposed;
    // Per table: code lengths, codes, and the symbol counts they are made from.
    private readonly byte[] _lengths = new byte[Tables * MaxAlphabet];
    private readonly uint[] _codes = new uint[Tables * MaxAlphabet];
    private readonly int[] _counts = new int[Tables * MaxAlphabet];

    public BZip2Writer(Stream output)
    {
        _output = output;
    }

    /// <summary>Adds bytes to the stream; they are compressed a block at a time, as blocks fill.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (_finished) throw new InvalidOperationException("The bzip2 stream is already finished.");
        int runByte = _runByte, runLength = _runLength;
        foreach (var b in bytes)
        {
            if (b == runByte && runLength < MaxRun)
            {
                runLength++;
                continue;
            }
            if (runLength > 0) AddRun((byte)runByte, runLength);
            runByte = b;
            runLength = 1;
        }
        _runByte = runByte;
        _runLength = runLength;
    }

    /// <summary>Compresses what is pending and ends the stream; the writer takes no more bytes.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        if (_runLength > 0) AddRun((byte)_runByte, _runLength);
        if (_blockLength > 0) CompressBlock();
        Start();
        PutBits(24, 0x177245);
        PutBits(24, 0x385090);
        PutBits(16, _streamCrc >> 16);
        PutBits(16, _streamCrc & 0xFFFF);
        if (_bitCount > 0) PutBits(8 - _bitCount, 0);
        FlushPending();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _finished = true;
        ArrayPool<byte>.Shared.Return(_block);
        ArrayPool<byte>.Shared.Return(_pending);
    }

    /// <summary>One run into the block: up to three bytes as they are, longer runs as four bytes and a count.</summary>
    private void AddRun(byte value, int length)
    {
        for (var i = 0; i < length; i++) _blockCrc = (_blockCrc << 8) ^ CrcTable[(int)((_blockCrc >> 24) ^ value)];
        var block = _block.AsSpan(_blockLength);
        if (length < 4)
        {
            block[..length].Fill(value);
            _blockLength += length;
        }
        else
        {
            block[..4].Fill(value);
            block[4] = (byte)(length - 4);
            _blockLength += 5;
        }
        if (_blockLength >= BlockCapacity) CompressBlock();
    }

    /// <summary>
    /// The stream header, written with the first block: a stream of one block declares the smallest block
    /// size that holds it, because readers size their work arrays by the header (five bytes per byte of
    /// block size), and most of a small patch's blocks are far under the 900 kB maximum.
    /// </summary>
    private void Start()
    {
        if (_started) return;
        _started = true;
        var level = _finished ? Math.Clamp((_blockLength + 19 + 99_999) / 100_000, 1, 9) : 9;
        PutBits(24, 0x425A68); // "BZh"
        PutBits(8, (uint)('0' + level));
    }

    private void CompressBlock()
    {
        Start();
        var n = _blockLength;
        var block = _block.AsSpan(0, n);
        var crc = ~_blockCrc;
        _streamCrc = ((_streamCrc << 1) | (_streamCrc >> 31)) ^ crc;
        var text = ArrayPool<byte>.Shared.Rent(2 * n);
        var suffixes = ArrayPool<int>.Shared.Rent(2 * n);
        // At most one symbol per byte, and end-of-block.
        var symbols = ArrayPool<ushort>.Shared.Rent(n + 1);
        try
        {
            var origin = Transform(block, text, suffixes, out var last);
            Span<bool> inUse = stackalloc bool[256];
            inUse.Clear();
            foreach (var b in block) inUse[b] = true;
            Span<byte> toSymbol = stackalloc byte[256];
            var used = 0;
            for (var c = 0; c < 256; c++)
            {
                if (inUse[c]) toSymbol[c] = (byte)used++;
            }
            Span<int> freq = stackalloc int[MaxAlphabet];
            freq.Clear();
            var coded = MoveToFront(last, toSymbol, used, symbols, freq);

            PutBits(24, 0x314159);
            PutBits(24, 0x265359);
            PutBits(16, crc >> 16);
            PutBits(16, crc & 0xFFFF);
            PutBits(1, 0); // not randomised
            PutBits(24, (uint)origin);
            PutUsedBytes(inUse);
            WriteHuffman(coded, used + 2, freq);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
            ArrayPool<int>.Shared.Return(suffixes);
            ArrayPool<ushort>.Shared.Return(symbols);
        }
        _blockLength = 0;
        _blockCrc = uint.MaxValue;
        FlushPending();
    }

    /// <summary>The byte values in use: one bit per range of 16, then 16 bits for each range in use.</summary>
    private void PutUsedBytes(ReadOnlySpan<bool> inUse)
    {
        uint ranges = 0;
        for (var r = 0; r < 16; r++)
        {
            if (inUse.Slice(r * 16, 16).Contains(true)) ranges |= 1u << (15 - r);
        }
        PutBits(16, ranges);
        for (var r = 0; r < 16; r++)
        {
            if ((ranges & (1u << (15 - r))) == 0) continue;
            uint bits = 0;
            for (var c = 0; c < 16; c++)
            {
                if (inUse[r * 16 + c]) bits |= 1u << (15 - c);
            }
            PutBits(16, bits);
        }
    }

    /// <summary>
    /// The last column of the block's sorted rotations into <paramref name="last"/>, and the row of the
    /// rotation that starts at the block's first byte. Rotations are the suffixes of the block written twice
    /// that start in its first copy; rotations that are equal may come in any order, as they read back the same.
    /// </summary>
    private static int Transform(ReadOnlySpan<byte> block, byte[] text, int[] suffixes, out ReadOnlySpan<byte> last)
    {
        var n = block.Length;
        var twice = text.AsSpan(0, 2 * n);
        block.CopyTo(twice);
        block.CopyTo(twice[n..]);
        var sa = suffixes.AsSpan(0, 2 * n);
        SuffixArray.Build(twice, sa);
        var column = text.AsSpan(0, n); // the text is not needed once sorted
        int row = 0, origin = 0;
        foreach (var start in sa)
        {
            if (start >= n) continue;
            if (start == 0) origin = row;
            column[row++] = block[start == 0 ? n - 1 : start - 1];
        }
        last = column;
        return origin;
    }

    /// <summary>Move-to-front over the symbols in use, runs of zeros as RUNA/RUNB digits, then end-of-block.</summary>
    private static ReadOnlySpan<ushort> MoveToFront(ReadOnlySpan<byte> last, ReadOnlySpan<byte> toSymbol, int used, ushort[] output, Span<int> freq)
    {
        Span<byte> order = stackalloc byte[256];
        for (var i = 0; i < used; i++) order[i] = (byte)i;
        var count = 0;
        var zeros = 0;
        foreach (var b in last)
        {
            var symbol = toSymbol[b];
            if (order[0] == symbol)
            {
                zeros++;
                continue;
            }
            if (zeros > 0)
            {
                count = PutZeroRun(zeros, output, count, freq);
                zeros = 0;
            }
            var j = 1;
            var previous = order[0];
            while (order[j] != symbol)
            {
                (order[j], previous) = (previous, order[j]);
                j++;
            }
            order[j] = previous;
            order[0] = symbol;
            output[count++] = (ushort)(j + 1);
            freq[j + 1]++;
        }
        if (zeros > 0) count = PutZeroRun(zeros, output, count, freq);
        output[count++] = (ushort)(used + 1);
        freq[used + 1]++;
        return output.AsSpan(0, count);
    }

    /// <summary>A run of zeros as bijective base-two digits, least significant first: RUNA (0) counts 1, RUNB (1) counts 2.</summary>
    private static int PutZeroRun(int zeros, ushort[] output, int count, Span<int> freq)
    {
        zeros--;
        while (true)
        {
            var digit = zeros & 1;
            output[count++] = (ushort)digit;
            freq[digit]++;
            if (zeros < 2) return count;
            zeros = (zeros - 2) >> 1;
        }
    }

    /// <summary>Chooses the tables and each group's table, writes them and then the coded symbols.</summary>
    private void WriteHuffman(ReadOnlySpan<ushort> symbols, int alphaSize, ReadOnlySpan<int> freq)
    {
        var total = symbols.Length;
        var tables = total < 200 ? 2 : total < 600 ? 3 : total < 1200 ? 4 : total < 2400 ? 5 : 6;
        var lengths = _lengths;
        const int Long = 15, Short = 0;

        // Start tables: each covers a stretch of the alphabet holding about an equal share of the symbols.
        for (int t = tables, from = 0, left = total; t > 0; t--)
        {
            var share = left / t;
            int to = from - 1, got = 0;
            while (got < share && to < alphaSize - 1) got += freq[++to];
            if (to > from && t != tables && t != 1 && (tables - t) % 2 == 1) got -= freq[to--];
            var table = lengths.AsSpan((t - 1) * MaxAlphabet, alphaSize);
            for (var v = 0; v < alphaSize; v++) table[v] = (byte)(v >= from && v <= to ? Short : Long);
            from = to + 1;
            left -= got;
        }

        var groups = (total + GroupSize - 1) / GroupSize;
        var selectorArray = ArrayPool<byte>.Shared.Rent(groups);
        var selectors = selectorArray.AsSpan(0, groups);
        var counts = _counts;
        Span<int> cost = stackalloc int[6];
        for (var pass = 0; pass < Iterations; pass++)
        {
            Array.Clear(counts);
            for (var g = 0; g < groups; g++)
            {
                var group = symbols.Slice(g * GroupSize, Math.Min(GroupSize, total - g * GroupSize));
                cost.Clear();
                foreach (var s in group)
                {
                    for (var t = 0; t < tables; t++) cost[t] += lengths[t * MaxAlphabet + s];
                }
                var best = 0;
                for (var t = 1; t < tables; t++)
                {
                    if (cost[t] < cost[best]) best = t;
                }
                selectors[g] = (byte)best;
                foreach (var s in group) counts[best * MaxAlphabet + s]++;
            }
            for (var t = 0; t < tables; t++) HuffmanLengths.Make(counts.AsSpan(t * MaxAlphabet, alphaSize), lengths.AsSpan(t * MaxAlphabet, alphaSize), MaxCodeLength);
        }

        PutBits(3, (uint)tables);
        PutBits(15, (uint)groups);
        Span<byte> order = stackalloc byte[6];
        for (var t = 0; t < 6; t++) order[t] = (byte)t;
        foreach (var selector in selectors)
        {
            var j = order.IndexOf(selector);
            for (var k = j; k > 0; k--) order[k] = order[k - 1];
            order[0] = selector;
            for (var k = 0; k < j; k++) PutBits(1, 1);
            PutBits(1, 0);
        }

        var codes = _codes;
        for (var t = 0; t < tables; t++)
        {
            var table = lengths.AsSpan(t * MaxAlphabet, alphaSize);
            int current = table[0];
            PutBits(5, (uint)current);
            foreach (var length in table)
            {
                for (; current < length; current++) PutBits(2, 2);
                for (; current > length; current--) PutBits(2, 3);
                PutBits(1, 0);
            }
            HuffmanLengths.AssignCodes(table, codes.AsSpan(t * MaxAlphabet, alphaSize));
        }

        for (var g = 0; g < groups; g++)
        {
            var t = selectors[g] * MaxAlphabet;
            foreach (var s in symbols.Slice(g * GroupSize, Math.Min(GroupSize, total - g * GroupSize))) PutBits(lengths[t + s], codes[t + s]);
        }
        ArrayPool<byte>.Shared.Return(selectorArray);
    }

    /// <summary>Most significant bit first; at most 24 bits at a time.</summary>
    private void PutBits(int count, uint value)
    {
        _bits = (_bits << count) | value;
        _bitCount += count;
        while (_bitCount >= 8)
        {
            _bitCount -= 8;
            if (_pendingLength == _pending.Length) FlushPending();
            _pending[_pendingLength++] = (byte)(_bits >> _bitCount);
        }
    }

    private void FlushPending()
    {
        _output.Write(_pending, 0, _pendingLength);
        _pendingLength = 0;
    }

    /// <summary>CRC-32 as bzip2 computes it: polynomial 0x04C11DB7, most significant bit first.</summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i << 24;
            for (var k = 0; k < 8; k++) c = (c & 0x80000000) != 0 ? (c << 1) ^ 0x04C11DB7 : c << 1;
            table[i] = c;
        }
        return table;
    }
}

/// <summary>Length-limited Huffman codes for the bzip2 tables.</summary>
internal static class HuffmanLengths
{
    /// <summary>
    /// Code lengths for the symbol counts, none longer than <paramref name="maxLength"/>: every symbol gets a
    /// code, even one not counted. While the tree is too deep the counts are halved, as the reference does.
    /// </summary>
    public static void Make(ReadOnlySpan<int> counts, Span<byte> lengths, int maxLength)
    {
        var n = counts.Length;
        Span<long> weight = stackalloc long[2 * BZip2Writer.MaxAlphabet];
        Span<int> parent = stackalloc int[2 * BZip2Writer.MaxAlphabet];
        Span<long> leaves = stackalloc long[BZip2Writer.MaxAlphabet];
        for (var i = 0; i < n; i++) weight[i] = Math.Max(counts[i], 1);
        while (true)
        {
            // Leaves by weight, then two queues: the leaves in order, and the merged nodes, which come out in order too.
            for (var i = 0; i < n; i++) leaves[i] = (weight[i] << 9) | (uint)i;
            leaves[..n].Sort();
            int leaf = 0, node = n, next = n;
            while (next < 2 * n - 1)
            {
                var a = Smaller(leaves, ref leaf, n, weight, ref node, next);
                var b = Smaller(leaves, ref leaf, n, weight, ref node, next);
                weight[next] = weight[a] + weight[b];
                parent[a] = parent[b] = next;
                next++;
            }
            var root = 2 * n - 2;
            var deepest = 0;
            for (var i = 0; i < n; i++)
            {
                var depth = 0;
                for (var k = i; k != root; k = parent[k]) depth++;
                lengths[i] = (byte)depth;
                deepest = Math.Max(deepest, depth);
            }
            if (deepest <= maxLength) return;
            for (var i = 0; i < n; i++) weight[i] = 1 + weight[i] / 2;
        }
    }

    private static int Smaller(ReadOnlySpan<long> leaves, ref int leaf, int n, ReadOnlySpan<long> weight, ref int node, int next)
    {
        if (leaf < n && (node >= next || (leaves[leaf] >> 9) <= weight[node])) return (int)(leaves[leaf++] & 511);
        return node++;
    }

    /// <summary>Canonical codes: shorter codes first, and within one length in symbol order.</summary>
    public static void AssignCodes(ReadOnlySpan<byte> lengths, Span<uint> codes)
    {
        uint code = 0;
        for (var length = 1; length <= 32; length++)
        {
            for (var i = 0; i < lengths.Length; i++)
            {
                if (lengths[i] == length) codes[i] = code++;
            }
            code <<= 1;
        }
    }
}

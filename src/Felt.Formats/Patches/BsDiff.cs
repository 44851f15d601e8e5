namespace Felt.Formats.Patches;

/// <summary>
/// Makes bsdiff 4.0 patches. The old file's suffix array finds, for each place in the new file, the
/// longest match in the old file; runs of approximate matches become diff bytes (new minus old, mostly
/// zeros, which compress well) and the rest extra bytes. The same scan rules as the classic tool, so
/// patches come out the same size.
/// </summary>
public static class BsDiff
{
    // A match must beat the running approximate match by more than this many bytes to start a new run.
    private const int MatchGain = 8;

    /// <summary>The patch that turns <paramref name="oldData"/> into <paramref name="newData"/>.</summary>
    public static byte[] Create(byte[] oldData, byte[] newData)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        using var patch = new MemoryStream();
        Create(oldData, newData, patch);
        return patch.ToArray();
    }

    /// <summary>Writes a patch that turns <paramref name="oldData"/> into <paramref name="newData"/>.</summary>
    public static void Create(ReadOnlySpan<byte> oldData, ReadOnlySpan<byte> newData, Stream patchOut)
    {
        ArgumentNullException.ThrowIfNull(patchOut);
        if (!patchOut.CanWrite) throw new ArgumentException("Output stream must be writable.", nameof(patchOut));

        var sa = SuffixArray.Build(oldData);
        using var control = new Block();
        using var diff = new Block();
        using var extra = new Block();
        Span<byte> triple = stackalloc byte[BsDiffFormat.TripleSize];
        var piece = new byte[64 * 1024];

        int oldSize = oldData.Length, newSize = newData.Length;
        int scan = 0, len = 0, pos = 0, lastScan = 0, lastPos = 0, lastOffset = 0;
        while (scan < newSize)
        {
            var oldScore = 0;
            var scsc = scan += len;
            for (; scan < newSize; scan++)
            {
                len = Search(sa, oldData, newData[scan..], 0, oldSize, out pos);
                for (; scsc < scan + len; scsc++)
                {
                    if (scsc + lastOffset < oldSize && oldData[scsc + lastOffset] == newData[scsc]) oldScore++;
                }
                if ((len == oldScore && len != 0) || len > oldScore + MatchGain) break;
                if (scan + lastOffset < oldSize && oldData[scan + lastOffset] == newData[scan]) oldScore--;
            }
            if (len == oldScore && scan != newSize) continue;

            // Extend the previous match forwards and the new one backwards while they stay at least half exact.
            int lenF = 0;
            for (int i = 0, s = 0, best = 0; lastScan + i < scan && lastPos + i < oldSize;)
            {
                if (oldData[lastPos + i] == newData[lastScan + i]) s++;
                i++;
                if (s * 2 - i > best * 2 - lenF)
                {
                    best = s;
                    lenF = i;
                }
            }
            int lenB = 0;
            if (scan < newSize)
            {
                for (int i = 1, s = 0, best = 0; scan >= lastScan + i && pos >= i; i++)
                {
                    if (oldData[pos - i] == newData[scan - i]) s++;
                    if (s * 2 - i > best * 2 - lenB)
                    {
                        best = s;
                        lenB = i;
                    }
                }
            }
            if (lastScan + lenF > scan - lenB)
            {
                // The two extensions overlap: split where the forward one stops paying.
                var overlap = lastScan + lenF - (scan - lenB);
                int s = 0, best = 0, lenS = 0;
                for (var i = 0; i < overlap; i++)
                {
                    if (newData[lastScan + lenF - overlap + i] == oldData[lastPos + lenF - overlap + i]) s++;
                    if (newData[scan - lenB + i] == oldData[pos - lenB + i]) s--;
                    if (s > best)
                    {
                        best = s;
                        lenS = i + 1;
                    }
                }
                lenF += lenS - overlap;
                lenB -= lenS;
            }

            for (var done = 0; done < lenF;)
            {
                var n = Math.Min(piece.Length, lenF - done);
                for (var i = 0; i < n; i++) piece[i] = (byte)(newData[lastScan + done + i] - oldData[lastPos + done + i]);
                diff.Write(piece.AsSpan(0, n));
                done += n;
            }
            var extraLength = scan - lenB - (lastScan + lenF);
            extra.Write(newData.Slice(lastScan + lenF, extraLength));

            BsDiffFormat.WriteOfft(lenF, triple);
            BsDiffFormat.WriteOfft(extraLength, triple[8..]);
            BsDiffFormat.WriteOfft((long)(pos - lenB) - (lastPos + lenF), triple[16..]);
            control.Write(triple);

            lastScan = scan - lenB;
            lastPos = pos - lenB;
            lastOffset = pos - scan;
        }

        Span<byte> header = stackalloc byte[BsDiffFormat.HeaderSize];
        BsDiffFormat.Signature.CopyTo(header);
        var controlBytes = control.Finish();
        var diffBytes = diff.Finish();
        var extraBytes = extra.Finish();
        BsDiffFormat.WriteOfft(controlBytes.Length, header[8..]);
        BsDiffFormat.WriteOfft(diffBytes.Length, header[16..]);
        BsDiffFormat.WriteOfft(newSize, header[24..]);
        patchOut.Write(header);
        patchOut.Write(controlBytes.Span);
        patchOut.Write(diffBytes.Span);
        patchOut.Write(extraBytes.Span);
    }

    /// <summary>
    /// Binary search over the sorted suffixes in [st, en] for the longest match of <paramref name="target"/>.
    /// Index 0 is the empty suffix and index i the suffix array's entry i - 1, so the array is not copied to
    /// make room for it (at 64 MB that copy alone is 256 MB).
    /// </summary>
    private static int Search(int[] sa, ReadOnlySpan<byte> oldData, ReadOnlySpan<byte> target, int st, int en, out int pos)
    {
        while (en - st >= 2)
        {
            var x = st + (en - st) / 2;
            var suffix = oldData[Suffix(sa, oldData.Length, x)..];
            var n = Math.Min(suffix.Length, target.Length);
            if (suffix[..n].SequenceCompareTo(target[..n]) < 0) st = x;
            else en = x;
        }
        int first = Suffix(sa, oldData.Length, st), last = Suffix(sa, oldData.Length, en);
        var a = oldData[first..].CommonPrefixLength(target);
        var b = oldData[last..].CommonPrefixLength(target);
        if (a > b)
        {
            pos = first;
            return a;
        }
        pos = last;
        return b;
    }

    private static int Suffix(int[] sa, int oldSize, int index) => index == 0 ? oldSize : sa[index - 1];

    /// <summary>One bzip2 block of the patch, compressed into memory as it is written.</summary>
    private sealed class Block : IDisposable
    {
        private readonly MemoryStream _compressed = new();
        private readonly BZip2Writer _writer;

        public Block() => _writer = new BZip2Writer(_compressed);

        public void Write(ReadOnlySpan<byte> bytes) => _writer.Write(bytes);

        public ReadOnlyMemory<byte> Finish()
        {
            _writer.Finish();
            return _compressed.GetBuffer().AsMemory(0, (int)_compressed.Length);
        }

        public void Dispose()
        {
            _writer.Dispose();
            _compressed.Dispose();
        }
    }
}

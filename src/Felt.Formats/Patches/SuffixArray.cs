namespace Felt.Formats.Patches;

/// <summary>
/// Suffix arrays by induced sorting (SA-IS): linear time, and the work is done inside the result. Besides
/// the result (4 bytes per input byte) it takes one bit per byte for the suffix types and one bucket
/// counter per symbol: the reduced problem, its names and its own result all live in the part of the
/// result array not in use at that step, so a 64 MB file is sorted in about 264 MB where separate work
/// arrays took about a gigabyte.
/// </summary>
public static class SuffixArray
{
    private const int Empty = -1;

    /// <summary>The start of every suffix of <paramref name="text"/>, in lexicographic order (a prefix sorts first).</summary>
    public static int[] Build(ReadOnlySpan<byte> text)
    {
        var sa = new int[text.Length];
        Build(text, sa);
        return sa;
    }

    /// <summary>The same into <paramref name="result"/>, which must be as long as the text.</summary>
    public static unsafe void Build(ReadOnlySpan<byte> text, Span<int> result)
    {
        if (result.Length != text.Length) throw new ArgumentException("The result must be as long as the text.", nameof(result));
        fixed (byte* p = text)
        fixed (int* sa = result)
        {
            Sort(new ByteText(p, text.Length), sa, 255);
        }
    }

    private interface IText
    {
        int Length { get; }
        int this[int i] { get; }
    }

    private readonly unsafe struct ByteText(byte* data, int length) : IText
    {
        public int Length => length;
        public int this[int i] => data[i];
    }

    /// <summary>A reduced text: a stretch of the result array of the level above.</summary>
    private readonly unsafe struct IntText(int* data, int length) : IText
    {
        public int Length => length;
        public int this[int i] => data[i];
    }

    /// <summary>One bit per suffix: set for S-type (the suffix is smaller than the next one).</summary>
    private readonly struct Types(int length)
    {
        private readonly ulong[] _bits = new ulong[(length + 63) >> 6];

        public bool IsS(int i) => (_bits[i >> 6] & (1UL << (i & 63))) != 0;

        public void SetS(int i) => _bits[i >> 6] |= 1UL << (i & 63);

        /// <summary>Leftmost S: an S-suffix whose left neighbour is L.</summary>
        public bool IsLms(int i) => i > 0 && IsS(i) && !IsS(i - 1);
    }

    /// <summary>
    /// Writes the sorted suffixes of <paramref name="s"/>, whose symbols lie in 0..<paramref name="upper"/>,
    /// into <paramref name="sa"/> (as long as the text).
    /// </summary>
    /// <param name="spare">Free ints the caller lends for the bucket counters, used when there are enough of them.</param>
    private static unsafe void Sort<T>(T s, int* sa, int upper, int* spare = null, int spareLength = 0) where T : struct, IText
    {
        var n = s.Length;
        if (n < 10)
        {
            SortNaive(s, sa);
            return;
        }

        var types = new Types(n);
        for (var i = n - 2; i >= 0; i--)
        {
            if (s[i] < s[i + 1] || (s[i] == s[i + 1] && types.IsS(i + 1))) types.SetS(i);
        }
        // A reduced text has up to one symbol per LMS suffix: counters for those alone could take half the
        // result's size again, so they go in the stretch of the level above's result that is free meanwhile.
        var bucket = spareLength >= upper + 2 ? new Span<int>(spare, upper + 2) : new int[upper + 2];

        // Stage 1: sort the LMS substrings by inducing from the LMS suffixes dropped at their buckets' ends.
        new Span<int>(sa, n).Fill(Empty);
        BucketEnds(s, bucket);
        var m = 0;
        for (var i = 1; i < n; i++)
        {
            if (!types.IsLms(i)) continue;
            sa[--bucket[s[i]]] = i;
            m++;
        }
        Induce(s, sa, types, bucket);
        if (m == 0) return; // no LMS suffix: the induced order is already the answer

        // The sorted LMS suffixes to the front, in their order.
        for (int i = 0, k = 0; i < n; i++)
        {
            if (types.IsLms(sa[i])) sa[k++] = sa[i];
        }

        // Name the LMS substrings (equal substrings share a name, so the reduced text orders like them). LMS
        // suffixes are never adjacent, so each name fits at m + position / 2, behind the sorted ones.
        new Span<int>(sa + m, n - m).Fill(Empty);
        var name = 0;
        sa[m + (sa[0] >> 1)] = 0;
        for (var i = 1; i < m; i++)
        {
            if (!SameSubstring(s, types, sa[i - 1], sa[i])) name++;
            sa[m + (sa[i] >> 1)] = name;
        }
        // The names in text order to the end: the reduced text.
        for (int i = n - 1, j = n - 1; i >= m; i--)
        {
            if (sa[i] != Empty) sa[j--] = sa[i];
        }

        // Stage 2: the reduced text's suffix array into sa[0..m), by recursion unless every name is distinct.
        var reduced = sa + (n - m);
        // Between the reduced result at the front and the reduced text at the end, n - 2m ints are free.
        if (name + 1 < m) Sort(new IntText(reduced, m), sa, name, sa + m, n - 2 * m);
        else
        {
            for (var i = 0; i < m; i++) sa[reduced[i]] = i;
        }

        // Stage 3: the LMS suffixes in their true order, dropped at their buckets' ends, induce the rest.
        for (int i = 1, j = 0; i < n; i++)
        {
            if (types.IsLms(i)) reduced[j++] = i;
        }
        for (var i = 0; i < m; i++) sa[i] = reduced[sa[i]];
        new Span<int>(sa + m, n - m).Fill(Empty);
        BucketEnds(s, bucket);
        // Backwards, so that no LMS suffix is overwritten before it has moved: its place is never before its index.
        for (var i = m - 1; i >= 0; i--)
        {
            var p = sa[i];
            sa[i] = Empty;
            sa[--bucket[s[p]]] = p;
        }
        Induce(s, sa, types, bucket);
    }

    /// <summary>Whether the LMS substrings at <paramref name="a"/> and <paramref name="b"/> (each up to and with the next LMS position) are equal.</summary>
    private static bool SameSubstring<T>(T s, Types types, int a, int b) where T : struct, IText
    {
        var n = s.Length;
        for (var k = 0; ; k++)
        {
            int x = a + k, y = b + k;
            // The last suffix ends its substring with the text's end, which equals nothing.
            if (x == n || y == n) return false;
            if (s[x] != s[y] || types.IsS(x) != types.IsS(y)) return false;
            if (k > 0 && (types.IsLms(x) || types.IsLms(y))) return types.IsLms(x) && types.IsLms(y);
        }
    }

    /// <summary>L-suffixes from the buckets' starts, left to right; then S-suffixes from the ends, right to left.</summary>
    private static unsafe void Induce<T>(T s, int* sa, Types types, Span<int> bucket) where T : struct, IText
    {
        var n = s.Length;
        BucketStarts(s, bucket);
        sa[bucket[s[n - 1]]++] = n - 1;
        for (var i = 0; i < n; i++)
        {
            var v = sa[i];
            if (v > 0 && !types.IsS(v - 1)) sa[bucket[s[v - 1]]++] = v - 1;
        }
        BucketEnds(s, bucket);
        for (var i = n - 1; i >= 0; i--)
        {
            var v = sa[i];
            if (v > 0 && types.IsS(v - 1)) sa[--bucket[s[v - 1]]] = v - 1;
        }
    }

    /// <summary>Counts the symbols into <paramref name="bucket"/> again each time: one counter per symbol is all the memory it takes.</summary>
    private static void BucketStarts<T>(T s, Span<int> bucket) where T : struct, IText
    {
        Count(s, bucket);
        var sum = 0;
        for (var c = 0; c < bucket.Length; c++)
        {
            var k = bucket[c];
            bucket[c] = sum;
            sum += k;
        }
    }

    private static void BucketEnds<T>(T s, Span<int> bucket) where T : struct, IText
    {
        Count(s, bucket);
        var sum = 0;
        for (var c = 0; c < bucket.Length; c++)
        {
            sum += bucket[c];
            bucket[c] = sum;
        }
    }

    private static void Count<T>(T s, Span<int> bucket) where T : struct, IText
    {
        bucket.Clear();
        for (var i = 0; i < s.Length; i++) bucket[s[i]]++;
    }

    private static unsafe void SortNaive<T>(T s, int* sa) where T : struct, IText
    {
        var n = s.Length;
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            if (a == b) return 0;
            while (a < n && b < n)
            {
                if (s[a] != s[b]) return s[a] < s[b] ? -1 : 1;
                a++;
                b++;
            }
            return a == n ? -1 : 1;
        });
        for (var i = 0; i < n; i++) sa[i] = order[i];
    }
}

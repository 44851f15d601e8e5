namespace Felt.Formats.Patches;

/// <summary>
/// Suffix arrays by induced sorting (SA-IS): linear time, about 9 bytes of work memory per input byte
/// on top of the result.
/// </summary>
public static class SuffixArray
{
    /// <summary>The start of every suffix of <paramref name="text"/>, in lexicographic order (a prefix sorts first).</summary>
    public static unsafe int[] Build(ReadOnlySpan<byte> text)
    {
        fixed (byte* p = text)
        {
            return Sort(new ByteText(p, text.Length), 255);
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

    private readonly struct IntText(int[] data) : IText
    {
        public int Length => data.Length;
        public int this[int i] => data[i];
    }

    /// <summary>Sorts the suffixes of a text whose symbols lie in 0..<paramref name="upper"/>.</summary>
    private static int[] Sort<T>(T s, int upper) where T : struct, IText
    {
        var n = s.Length;
        if (n < 10) return SortNaive(s);

        var sa = new int[n];
        // true: S-type (the suffix is smaller than the next one).
        var ls = new bool[n];
        for (var i = n - 2; i >= 0; i--) ls[i] = s[i] == s[i + 1] ? ls[i + 1] : s[i] < s[i + 1];

        // Bucket starts: sumL[c] where the L-suffixes of c begin, sumS[c] where its S-suffixes begin.
        var sumL = new int[upper + 2];
        var sumS = new int[upper + 2];
        for (var i = 0; i < n; i++)
        {
            if (!ls[i]) sumS[s[i]]++;
            else sumL[s[i] + 1]++;
        }
        for (var i = 0; i <= upper; i++)
        {
            sumS[i] += sumL[i];
            if (i < upper) sumL[i + 1] += sumS[i];
        }

        var lmsMap = new int[n + 1];
        Array.Fill(lmsMap, -1);
        var m = 0;
        for (var i = 1; i < n; i++)
        {
            if (!ls[i - 1] && ls[i]) lmsMap[i] = m++;
        }
        var lms = new int[m];
        for (int i = 1, j = 0; i < n; i++)
        {
            if (!ls[i - 1] && ls[i]) lms[j++] = i;
        }

        var buf = new int[upper + 2];
        Induce(s, sa, ls, sumL, sumS, buf, lms);

        if (m > 0)
        {
            var sortedLms = new int[m];
            for (int i = 0, j = 0; i < n; i++)
            {
                if (lmsMap[sa[i]] != -1) sortedLms[j++] = sa[i];
            }
            // Name the LMS substrings: equal substrings share a name, so the reduced text orders like them.
            var reduced = new int[m];
            var name = 0;
            reduced[lmsMap[sortedLms[0]]] = 0;
            for (var i = 1; i < m; i++)
            {
                int l = sortedLms[i - 1], r = sortedLms[i];
                var endL = lmsMap[l] + 1 < m ? lms[lmsMap[l] + 1] : n;
                var endR = lmsMap[r] + 1 < m ? lms[lmsMap[r] + 1] : n;
                var same = true;
                if (endL - l != endR - r) same = false;
                else
                {
                    while (l < endL && s[l] == s[r])
                    {
                        l++;
                        r++;
                    }
                    if (l == n || s[l] != s[r]) same = false;
                }
                if (!same) name++;
                reduced[lmsMap[sortedLms[i]]] = name;
            }
            lmsMap = null!; // no longer needed; let the recursion have the memory

            var reducedSa = Sort(new IntText(reduced), name);
            for (var i = 0; i < m; i++) sortedLms[i] = lms[reducedSa[i]];
            Induce(s, sa, ls, sumL, sumS, buf, sortedLms);
        }
        return sa;
    }

    private static void Induce<T>(T s, int[] sa, bool[] ls, int[] sumL, int[] sumS, int[] buf, int[] lms) where T : struct, IText
    {
        var n = sa.Length;
        Array.Fill(sa, -1);
        Array.Copy(sumS, buf, buf.Length);
        foreach (var d in lms) sa[buf[s[d]]++] = d;
        Array.Copy(sumL, buf, buf.Length);
        sa[buf[s[n - 1]]++] = n - 1;
        for (var i = 0; i < n; i++)
        {
            var v = sa[i];
            if (v >= 1 && !ls[v - 1]) sa[buf[s[v - 1]]++] = v - 1;
        }
        Array.Copy(sumL, buf, buf.Length);
        for (var i = n - 1; i >= 0; i--)
        {
            var v = sa[i];
            if (v >= 1 && ls[v - 1]) sa[--buf[s[v - 1] + 1]] = v - 1;
        }
    }

    private static int[] SortNaive<T>(T s) where T : struct, IText
    {
        var n = s.Length;
        var sa = new int[n];
        for (var i = 0; i < n; i++) sa[i] = i;
        Array.Sort(sa, (a, b) =>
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
        return sa;
    }
}

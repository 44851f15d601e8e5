/*
 * Checks the suffix array builder against a plain comparison sort of the suffixes, and the
 * eight-byte number coding of the BsDiff format against fixed hex strings. Naive is the oracle: a
 * text goes through it and through SuffixArray.Build, and the two arrays must be equal. The inputs
 * are small random texts, runs of one byte, long repetitive texts built by Fibonacci and Repeated,
 * and random bytes.
 */
using CsCheck;
using Felt.Formats.Patches;
using Xunit;

namespace Felt.Formats.Tests.Patches;

public class SuffixArrayTests
{
    /// <summary>
    /// Sorts the start offsets by comparing suffixes as unsigned bytes. A suffix that is a prefix
    /// of another sorts first, so { 1, 1 } gives [1, 0]. Suffixes differ in length and so are never
    /// equal, which leaves Array.Sort, an unstable sort, just one possible result.
    /// </summary>
    private static int[] Naive(byte[] text)
    {
        var order = Enumerable.Range(0, text.Length).ToArray();
        Array.Sort(order, (a, b) => text.AsSpan(a).SequenceCompareTo(text.AsSpan(b)));
        return order;
    }

    [Fact]
    public void Matches_a_plain_sort_of_the_suffixes()
    {
        // Small alphabets give the long repeats and deep recursion that induced sorting must get right.
        Gen.Int[1, 4].SelectMany(k => Gen.Byte[0, (byte)k].Array[0, 600])
            .Sample(text => Assert.Equal(Naive(text), SuffixArray.Build(text)), iter: 2000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(5000)]
    public void Runs_of_one_byte_sort_shortest_first(int length)
    {
        // The bytes are all zero, so a shorter suffix is a prefix of a longer one and sorts before
        // it: length 3 gives [2, 1, 0].
        var sa = SuffixArray.Build(new byte[length]);
        Assert.Equal(Enumerable.Range(0, length).Reverse(), sa);
    }

    /// <summary>Texts whose reduced texts repeat again and again: every level of the recursion works in the level above's array.</summary>
    public static TheoryData<string, byte[]> Repetitive => new()
    {
        { "fibonacci word", Fibonacci(30000) },
        { "a block repeated with one byte changed in each copy", Repeated(new Random(3), 700, 60) },
        { "two bytes alternating", Enumerable.Range(0, 25001).Select(i => (byte)(i % 2)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Repetitive))]
    public void Repetitive_texts_sort_as_a_plain_sort_does(string text, byte[] bytes)
    {
        Assert.Equal(Naive(bytes), SuffixArray.Build(bytes));
    }

    private static byte[] Fibonacci(int length)
    {
        // The words grow as "ab", "aba", "abaab", "abaababa". Each is a prefix of the next, so
        // cutting the last one to length still leaves a prefix of the same sequence.
        var (a, b) = ("b", "a");
        while (b.Length < length) (a, b) = (b, b + a);
        return b[..length].Select(c => (byte)c).ToArray();
    }

    private static byte[] Repeated(Random random, int block, int copies)
    {
        var one = new byte[block];
        random.NextBytes(one);
        var text = new byte[block * copies];
        for (var i = 0; i < copies; i++)
        {
            one.CopyTo(text, i * block);
            // XOR with a nonzero value must change the byte, so a copy differs from the block in
            // exactly one place.
            text[i * block + random.Next(block)] ^= 0x5A;
        }
        return text;
    }

    [Fact]
    public void Random_bytes_of_every_value()
    {
        var text = new byte[20000];
        new Random(7).NextBytes(text);
        Assert.Equal(Naive(text), SuffixArray.Build(text));
    }
}

public class BsDiffFormatTests
{
    /// <summary>
    /// The sign is the top bit of the last byte and the rest is the magnitude, so -1 ends in 80
    /// instead of being eight FF bytes as in two's complement.
    /// </summary>
    [Theory]
    [InlineData(0L, "0000000000000000")]
    [InlineData(1L, "0100000000000000")]
    [InlineData(-1L, "0100000000000080")]
    [InlineData(0x0123456789L, "8967452301000000")]
    [InlineData(-0x0123456789L, "8967452301000080")]
    [InlineData(long.MaxValue, "FFFFFFFFFFFFFF7F")]
    public void Numbers_are_sign_and_magnitude_little_endian(long value, string hex)
    {
        var bytes = new byte[8];
        BsDiffFormat.WriteOfft(value, bytes);
        Assert.Equal(hex, Convert.ToHexString(bytes));
        Assert.Equal(value, BsDiffFormat.ReadOfft(bytes));
    }

    [Fact]
    public void Negative_zero_reads_as_zero()
    {
        Assert.Equal(0, BsDiffFormat.ReadOfft(Convert.FromHexString("0000000000000080")));
    }
}

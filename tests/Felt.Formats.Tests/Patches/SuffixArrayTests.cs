using CsCheck;
using Felt.Formats.Patches;
using Xunit;

namespace Felt.Formats.Tests.Patches;

public class SuffixArrayTests
{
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
        var sa = SuffixArray.Build(new byte[length]);
        Assert.Equal(Enumerable.Range(0, length).Reverse(), sa);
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

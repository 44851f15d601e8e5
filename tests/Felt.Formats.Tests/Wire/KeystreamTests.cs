/*
 * Checks the keystream that codes frame bodies: the step function OxRand, and XOrCodeing, which
 * applies the stream in place. Known first values pin the start, and ReferenceKeystream supplies
 * the expected bytes for many seeds and lengths.
 */
using Framework.NetWork.TCP;
using Xunit;

namespace Felt.Formats.Tests.Wire;

public class KeystreamTests
{
    [Fact]
    public void Seed_0_length_26_gives_the_documented_keystream()
    {
        // The start state is seed plus length. From 26 the product plus 12345, cut to 32 bits, is
        // 2921604939; shifted right by 16 and masked to 15 bits it is 11812.
        int r = 0 + 26;
        Assert.Equal(11812, WireFormat.OxRand(ref r));
        Assert.Equal(25082, WireFormat.OxRand(ref r));
        Assert.Equal(24416, WireFormat.OxRand(ref r));
        Assert.Equal(24416, r);

        // Coding zeros leaves the key bytes themselves. A key byte is the state modulo 255: 11812
        // gives 82, 25082 gives 92 and 24416 gives 191.
        var body = new byte[26];
        WireFormat.XOrCodeing(body, seed: 0);
        Assert.Equal(new byte[] { 82, 92, 191 }, body[..3]);
        Assert.Equal(ReferenceKeystream.KeyBytes(0, 26), body);
    }

    [Fact]
    public void OxRand_wraps_at_32_bits_and_keeps_15_bits()
    {
        int r = -1; // 0xFFFFFFFF: the product overflows 32 bits
        int next = WireFormat.OxRand(ref r);
        // The expected value is worked out in 64 bits, where the product fits, and then reduced,
        // so it does not rely on int overflow.
        Assert.Equal((int)(((0xFFFFFFFFUL * 1103515245UL + 12345UL) % 4294967296UL) >> 16 & 0x7FFF), next);
        Assert.InRange(next, 0, 0x7FFF);
    }

    public static TheoryData<int, int> SeedsAndLengths()
    {
        var data = new TheoryData<int, int>();
        // Lengths around the layout's seams: long tails (~760 steps), cycle unrolling (4096), the frame limit.
        int[] lengths = [0, 1, 2, 7, 8, 31, 32, 33, 26, 200, 763, 764, 1000, 4095, 4096, 4097, 8200, 20_000, 65_535];
        int[] seeds = [0, 1, 418, 0x7FFF, 0x8000, 0xFFFF];
        foreach (int seed in seeds)
            foreach (int length in lengths)
                data.Add(seed, length);
        return data;
    }

    [Theory]
    [MemberData(nameof(SeedsAndLengths))]
    public void Table_coding_equals_the_step_by_step_definition(int seed, int length)
    {
        var body = new byte[length];
        new Random(seed ^ length).NextBytes(body);
        byte[] expected = ReferenceKeystream.Code(body, seed);

        byte[] coded = (byte[])body.Clone();
        WireFormat.XOrCodeing(coded, seed);
        Assert.Equal(expected, coded);

        // XOR undoes itself, so coding a second time with the same seed and length must give the
        // body back.
        WireFormat.XOrCodeing(coded, seed);
        Assert.Equal(body, coded);
    }

    [Fact]
    public void Every_start_state_matches_the_definition()
    {
        // Seeds run over 0..65535, so with the length the start value covers every 15-bit state and more.
        var random = new Random(7);
        var body = new byte[300];
        for (int seed = 0; seed <= 0xFFFF; seed += 3)
        {
            int length = random.Next(1, body.Length);
            Span<byte> slice = body.AsSpan(0, length);
            // The array is reused and still holds the last key bytes; without clearing, the result
            // would be two streams mixed.
            slice.Clear();
            WireFormat.XOrCodeing(slice, seed);
            Assert.True(slice.SequenceEqual(ReferenceKeystream.KeyBytes(seed, length)), $"seed {seed}, length {length}");
        }
    }
}

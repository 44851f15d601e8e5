namespace Felt.Formats.Tests.Wire;

/// <summary>The keystream written straight from its definition, one byte at a time, with 64-bit arithmetic.</summary>
internal static class ReferenceKeystream
{
    public static byte[] KeyBytes(int seed, int length)
    {
        var key = new byte[length];
        ulong r = (uint)(seed + length);
        for (int i = 0; i < length; i++)
        {
            r = ((r * 1103515245UL + 12345UL) % 4294967296UL >> 16) & 0x7FFF;
            key[i] = (byte)(r % 255);
        }
        return key;
    }

    public static byte[] Code(ReadOnlySpan<byte> body, int seed)
    {
        byte[] key = KeyBytes(seed, body.Length);
        var coded = new byte[body.Length];
        for (int i = 0; i < body.Length; i++) coded[i] = (byte)(body[i] ^ key[i]);
        return coded;
    }
}

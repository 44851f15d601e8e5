using System.Security.Cryptography;
using System.Text;

namespace Felt.DevServer.Tests;

/// <summary>The codecs written again from their definitions, to check the services independently of the shared code.</summary>
internal static class ReferenceCoding
{
    public static byte[] Xor(ReadOnlySpan<byte> body, int seed)
    {
        var coded = new byte[body.Length];
        ulong r = (uint)(seed + body.Length);
        for (int i = 0; i < body.Length; i++)
        {
            r = ((r * 1103515245UL + 12345UL) % 4294967296UL >> 16) & 0x7FFF;
            coded[i] = (byte)(body[i] ^ (byte)(r % 255));
        }
        return coded;
    }

    /// <summary>Base64, DES-ECB, then the text between the prefix and the zero fill after the suffix.</summary>
    public static string DesDecode(string base64, string key, string prefix, string suffix)
    {
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key);
        string plain = Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.None)).TrimEnd('\0');
        if (!plain.StartsWith(prefix, StringComparison.Ordinal) || !plain.EndsWith(suffix, StringComparison.Ordinal))
            throw new InvalidDataException("not wrapped in the prefix and suffix: " + plain);
        return plain[prefix.Length..^suffix.Length];
    }
}

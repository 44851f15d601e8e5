/*
 * Checks the encrypted script file format: an eight-byte header, a 16-byte IV, then AES-CBC data
 * with PKCS7 padding. One test reads the layout with the platform's own AES, so that Encrypt is
 * not judged by Decrypt alone. Failures are checked through both doors: Decrypt throws
 * InvalidDataException with a reason, while TryDecrypt returns false.
 */
using System.Security.Cryptography;
using System.Text;
using Felt.Formats.Scripts;
using Xunit;

namespace Felt.Formats.Tests.Scripts;

public class ScriptFileTests
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("0123456789abcdef");

    /// <summary>
    /// The empty source is a real case: PKCS7 then adds a whole block, so the stored file still
    /// holds 16 bytes of ciphertext.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("return 1")]
    [InlineData("-- exactly sixteen\nlocal t = { name = 'Jäger ♠♥', n = 3 }\nreturn t")]
    public void Round_trip_returns_the_utf8_source(string source)
    {
        byte[] stored = ScriptFile.Encrypt(source, Key);

        Assert.Equal(Encoding.UTF8.GetBytes(source), ScriptFile.Decrypt(stored, Key));
        Assert.True(ScriptFile.TryDecrypt(stored, Key, out byte[]? viaTry));
        Assert.Equal(source, Encoding.UTF8.GetString(viaTry));
    }

    [Fact]
    public void Layout_is_header_then_random_iv_then_aes_cbc_pkcs7()
    {
        const string source = "print('hello')";
        byte[] stored = ScriptFile.Encrypt(source, Key);

        Assert.Equal("FELTLUA1"u8.ToArray(), stored[..8]);
        Assert.True(ScriptFile.HasHeader(stored));
        byte[] iv = stored[8..24];
        using var aes = Aes.Create();
        aes.Key = Key;
        Assert.Equal(Encoding.UTF8.GetBytes(source), aes.DecryptCbc(stored[24..], iv, PaddingMode.PKCS7));

        // Encrypting the same text under the same key must give another IV, or equal scripts would
        // give equal files.
        byte[] again = ScriptFile.Encrypt(source, Key);
        Assert.NotEqual(iv, again[8..24]);
    }

    [Fact]
    public void Wrong_key_is_refused()
    {
        byte[] wrongKey = Encoding.UTF8.GetBytes("fedcba9876543210");
        // A fresh IV makes the wrongly decrypted bytes differ on each pass. About one in 256 such
        // results ends in valid padding by chance, so a single try would seldom reach that case.
        for (int i = 0; i < 50; i++)
        {
            byte[] stored = ScriptFile.Encrypt("return { answer = 42 }", Key);
            Assert.False(ScriptFile.TryDecrypt(stored, wrongKey, out _));
            var error = Assert.Throws<InvalidDataException>(() => ScriptFile.Decrypt(stored, wrongKey));
            Assert.Contains("wrong key or corrupt file", error.Message);
        }
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // The source has 8 bytes, so the file has 8 + 16 + 16 = 40. Cutting at 20 ends inside the
        // IV, cutting at 24 leaves no ciphertext, and dropping one byte leaves an incomplete
        // block.
        byte[] good = ScriptFile.Encrypt("return 1", Key);
        byte[] otherVersion = (byte[])good.Clone();
        // Byte 7 is the last header character, the version digit. It is changed in a clone because
        // the other rows still slice the good file.
        otherVersion[7] = (byte)'2';
        return new TheoryData<string, byte[]>
        {
            { "no FELTLUA header", Encoding.UTF8.GetBytes("return 1") },
            { "no FELTLUA header", [] },
            { "unsupported script file version '2'", otherVersion },
            { "truncated", good[..20] },
            { "truncated", good[..24] },
            { "truncated", good[..^1] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Malformed_files_fail_with_the_reason(string reason, byte[] stored)
    {
        var error = Assert.Throws<InvalidDataException>(() => ScriptFile.Decrypt(stored, Key));
        Assert.Contains(reason, error.Message);
        Assert.False(ScriptFile.TryDecrypt(stored, Key, out _));
    }

    /// <summary>
    /// 32 bytes would be a valid AES key, but this format takes 16 and must refuse it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(32)]
    public void Keys_other_than_128_bits_are_rejected(int length)
    {
        var key = new byte[length];
        Assert.Throws<ArgumentException>(() => ScriptFile.Encrypt("x", key));
        Assert.Throws<ArgumentException>(() => ScriptFile.Decrypt(ScriptFile.Encrypt("x", Key), key));
    }
}

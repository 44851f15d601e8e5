/*
 * Pins the results of PathUtil, MD5Util and AESUtil. The path tests compare fixed inputs with
 * fixed answers, null and empty ones included. MD5Util is checked against known hex strings and
 * the md5sum tool; the cipher tests then build on it, since AESUtil turns a text key into key
 * bytes through GetStringMD5. Round trips cover the default cipher settings, and a comparison with
 * the platform's Aes covers 128-bit blocks.
 */
using System.Security.Cryptography;
using System.Text;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Storage;

public class PathUtilTests
{
    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("https://cdn.example.co.uk:8080/updateserver5/a_b.zip?x=1", true)]
    [InlineData("ftp://10.0.0.12/files", true)]
    [InlineData("see https://a.bc/x inside text", true)]
    [InlineData("http://localhost:5000/x", false)] // the host needs a dotted name or an IPv4 address
    [InlineData("file:///sdcard/a.txt", false)]
    [InlineData("/data/user/0/app/files/a.txt", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsRemote_follows_the_address_pattern(string? url, bool remote) => Assert.Equal(remote, PathUtil.IsRemote(url));

    /// <summary>
    /// The slash itself is dropped: "/main.png", with its slash at index 0, gives an empty string,
    /// and "dir/" gives "dir" because nothing follows the slash.
    /// </summary>
    [Theory]
    [InlineData("Atlas/ui/main.png", "Atlas/ui")]
    [InlineData("main.png", "")]
    [InlineData("/main.png", "")]
    [InlineData("dir/", "dir")]
    [InlineData("", "")]
    public void GetFolderPath_cuts_at_the_last_slash(string path, string folder) => Assert.Equal(folder, PathUtil.GetFolderPath(path));

    [Fact]
    public void Names_and_folders_use_forward_slashes()
    {
        Assert.Equal("a/b", PathUtil.GetDirectoryName(@"a\b\c.txt"));
        Assert.Null(PathUtil.GetDirectoryName("/"));
        Assert.Equal("c.txt", PathUtil.GetFileName(@"a\b\c.txt"));
        Assert.Equal("c", PathUtil.GetFileNameWithoutExtension("a/b/c.txt"));
    }

    [Fact]
    public void Combine_skips_absent_parts_and_lets_a_rooted_part_restart()
    {
        Assert.Equal("a/c", PathUtil.Combine("a", null, "c"));
        Assert.Equal("a/b/c", PathUtil.Combine(@"a\b", "c"));
        Assert.Equal("/root/c", PathUtil.Combine("a", "/root", "c"));
        Assert.Null(PathUtil.Combine());
        // A lone null binds to the params array itself, not to one null part, so Combine has to
        // accept a missing array.
        Assert.Null(PathUtil.Combine(null));
    }
}

public class DigestAndCipherTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData(null, "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("\u00e9", "66DDCD97CFDEABB2F6FB8A999B4BC76F")]
    public void GetStringMD5_is_the_upper_case_digest_of_the_UTF8_bytes(string? text, string expected) =>
        Assert.Equal(expected, MD5Util.GetStringMD5(text));

    [Fact]
    public void Bytes_and_file_digests_agree_with_md5sum()
    {
        var path = Path.Combine(Path.GetTempPath(), "felt-md5-" + Guid.NewGuid().ToString("N"));
        var data = new byte[3 * 1024 * 1024 + 17]; // spans several read pieces
        new Random(5).NextBytes(data);
        File.WriteAllBytes(path, data);
        try
        {
            // md5sum prints lower-case hex followed by the file name, so the first word is taken
            // and raised to match MD5Util.
            var md5sum = StorageSandbox.Run("md5sum", Path.GetTempPath(), path).Split(' ')[0].ToUpperInvariant();
            Assert.Equal(md5sum, MD5Util.GetBytesMD5(data));
            Assert.Equal(md5sum, MD5Util.GetFileMD5(path));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("", 31)]
    [InlineData("k", 32)]
    [InlineData("a longer key text", 1000)]
    [InlineData("ключ", 33)]
    public void Decrypt_of_Encrypt_gives_the_data_back(string key, int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);

        var sealedBytes = AESUtil.Encrypt(data, key);

        Assert.Equal(data, AESUtil.Decrypt(sealedBytes, key));
        // 31 bytes give 32, while 32 bytes give 64 because a whole block of padding is added.
        Assert.Equal((length / 32 + 1) * 32, sealedBytes.Length); // 256-bit blocks, PKCS#7 always pads
        // The key is the UTF-8 text of the key's MD5 hex.
        Assert.Equal(sealedBytes, AESUtil.Encrypt(data, Encoding.UTF8.GetBytes(MD5Util.GetStringMD5(key))));
    }

    [Theory]
    [InlineData(CipherMode.ECB, PaddingMode.PKCS7)]
    [InlineData(CipherMode.CBC, PaddingMode.PKCS7)]
    [InlineData(CipherMode.ECB, PaddingMode.Zeros)]
    [InlineData(CipherMode.CBC, PaddingMode.ANSIX923)]
    public void With_128_bit_blocks_the_cipher_is_AES(CipherMode mode, PaddingMode padding)
    {
        // The MD5 hex is 32 characters, hence 32 key bytes, which makes Aes run with a 256-bit
        // key.
        var key = Encoding.UTF8.GetBytes(MD5Util.GetStringMD5("k"));
        var data = Encoding.UTF8.GetBytes("forty-one bytes of plain text to encrypt!");
        using var aes = Aes.Create();
        aes.Key = key;
        var expected = mode == CipherMode.ECB
            ? aes.EncryptEcb(data, padding)
            : aes.EncryptCbc(data, new byte[16], padding);

        Assert.Equal(expected, AESUtil.Encrypt(data, "k", 128, mode, padding));
        // The 41 bytes pad to 48. Equal compares lengths too, so in the Zeros case Decrypt has to
        // return 41 bytes without the seven zeros.
        Assert.Equal(data, AESUtil.Decrypt(expected, "k", 128, mode, padding));
    }

    [Fact]
    public void A_wrong_key_or_damaged_cipher_text_fails_in_Decrypt()
    {
        var data = Encoding.UTF8.GetBytes("secret settings");
        var sealedBytes = AESUtil.Encrypt(data, "right");

        // The padding check is what reveals a wrong key, and another key could pass it by chance;
        // the fixed strings keep the outcome the same on each run.
        Assert.Throws<CryptographicException>(() => AESUtil.Decrypt(sealedBytes, "wrong"));
        // The 15 bytes seal to one 32-byte block; cut to 31, the length is no longer a whole
        // number of blocks.
        Assert.Throws<CryptographicException>(() => AESUtil.Decrypt(sealedBytes[..^1], "right"));
        Assert.NotEqual(sealedBytes, AESUtil.Encrypt(data, "right", 128));
    }
}

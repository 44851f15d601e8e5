/*
 * Checks the FtDes text codec and its MD5 helpers. FtEncode wraps the text in a 6-character prefix
 * and an 18-character suffix, adds zero bytes, encrypts with DES in ECB mode and returns Base64;
 * FtDecode undoes this and gives an empty string for input it does not recognise. The encoder is
 * compared with fixed answers and with the platform's own DES, and the decoder is fed both round
 * trips and damaged messages. Default is shared by the tests and uses the built-in settings, which
 * several tests also spell out as literals, so changing those defaults breaks them.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.Formats.Tests.Addr;

public class FtDesTests
{
    private static readonly FtDesSettings Custom = new() { Key = "k3y!Des8", Prefix = "PFX01:", Suffix = ":SUFFIX-OF-18-CHAR" };
    private static readonly FtDes Default = new(new FtDesSettings());

    /// <summary>Expected values made with an independent DES implementation (the OpenSSL command line).</summary>
    public static TheoryData<string, string, int, string> KnownAnswers() => new()
    {
        // wrapped 32 bytes: four data blocks and a block of zeros
        { "custom", "01234567", 40, "sPNbi1TBishe8IABBqUCs+IC9ofS5EFJtzeRtbXhk2lyRIorFix7rQ==" },
        // wrapped 33 bytes: zero-filled to 40
        { "custom", "012345678", 40, "sPNbi1TBisis3P2oJvvH0iChbFEyDyuUw4FxRqUNPdN5OfKb/yUF0w==" },
        { "default", "{\"a\":1}", 32, "tmY6rd62ShBPN5T4RlnpF5zj3v+zN7UxSKLOCVEQOtI=" },
        { "default", "12345678", 40, "oF8BZSK7WA/QEZhK7lio08BaVDkci6MwjSlORKT0hvv7Rgu4Jzf67Q==" },
        { "default", "123456789", 40, "oF8BZSK7WA+hlQJfphGj5h8vAUyG8swvmvPOTAQEFyqsz71oyIoa+g==" },
        { "default", "Jäger ♠", 40, "IND2uQNzaz/VY9lZuBNwRgVO0kk3ExHy9xmH/APJbFWjD1aumOqL0Q==" },
    };

    /// <summary>
    /// Prefix and suffix take 24 bytes, so 8 ASCII characters make 32, and a whole block of zeros
    /// follows to give 40. Seven characters make 31 and need a single zero, giving 32. Lengths are
    /// counted in UTF-8 bytes: "Jäger ♠" is 7 characters but 10 bytes, so it wraps to 34 and fills
    /// up to 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Encode_matches_an_independent_DES_and_zero_fills_to_the_next_block(string settings, string text, int cipherBytes, string expected)
    {
        var des = settings == "custom" ? new FtDes(Custom) : Default;
        string encoded = des.FtEncode(text);
        Assert.Equal(expected, encoded);
        Assert.Equal(cipherBytes, Convert.FromBase64String(encoded).Length);
        Assert.Equal(text, des.FtDecode(encoded));
    }

    [Fact]
    public void Encode_equals_ecb_over_the_text_and_one_NUL_zero_padded()
    {
        // Always at least one zero byte = append one NUL, then zero-pad to the block size.
        using var des = DES.Create();
        // PaddingMode.Zeros adds nothing to data that already fills its last block. The NUL
        // appended to the plain bytes is what forces the extra block: 32 bytes become 33 and are
        // then padded to 40.
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.Zeros;
        des.Key = "Fe1tK3y5"u8.ToArray();
        using ICryptoTransform encryptor = des.CreateEncryptor();
        // The fixed seed repeats the same texts on every run. They are printable ASCII, one byte
        // per character, so lengths 1 to 48 meet each block remainder six times.
        var random = new Random(11);
        for (int length = 1; length <= 48; length++)
        {
            string text = string.Concat(Enumerable.Range(0, length).Select(_ => (char)random.Next('!', '~' + 1)));
            byte[] plain = [.. Encoding.UTF8.GetBytes("FELT5|" + text + "|ADDR5-FELT-DEVSVC"), 0];
            string expected = Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
            Assert.Equal(expected, Default.FtEncode(text));
        }
    }

    /// <summary>
    /// These texts could confuse the unwrapping: one contains the suffix, one begins with the
    /// prefix, and one ends in NULs that must not be taken for padding. Those NULs survive because
    /// the suffix stands between them and the padding.
    /// </summary>
    [Theory]
    [InlineData("{\"uuid\":\"0f\",\"clientId\":\"Android_6.100\",\"apiVersion\":\"5.0\",\"gameId\":8}")]
    [InlineData("x")]
    [InlineData("text with the suffix |ADDR5-FELT-DEVSVC inside")]
    [InlineData("FELT5|starts like the prefix")]
    [InlineData("ends in zeros\0\0")]
    [InlineData("Jäger ♠♥ 🂡 — 中文")]
    public void Round_trip_returns_the_text(string text)
    {
        Assert.Equal(text, Default.FtDecode(Default.FtEncode(text)));
    }

    /// <summary>
    /// The three other codecs each differ from Default in one setting of the same length, so only
    /// the content can give them away. The text chosen for the plus case has plus signs in its
    /// Base64, so the replacement does change it. Twelve bytes are one and a half DES blocks.
    /// </summary>
    public static TheoryData<string, string> NotMessages()
    {
        var otherKey = new FtDes(new FtDesSettings { Key = "0therK3y" });
        var otherPrefix = new FtDes(new FtDesSettings { Prefix = "OTHER|" });
        var otherSuffix = new FtDes(new FtDesSettings { Suffix = "|SOMETHING-ELSE-18" });
        return new TheoryData<string, string>
        {
            { "empty text between prefix and suffix", Default.FtEncode("") },
            { "other key", otherKey.FtEncode("{\"cmd\":\"hello\"}") },
            { "other prefix", otherPrefix.FtEncode("{\"cmd\":\"hello\"}") },
            { "other suffix", otherSuffix.FtEncode("{\"cmd\":\"hello\"}") },
            { "not Base64", "not base64!" },
            { "plus read as space", Default.FtEncode("123456789").Replace('+', ' ') },
            { "not whole blocks", Convert.ToBase64String(new byte[12]) },
            { "empty", "" },
        };
    }

    /// <summary>
    /// Failure is reported by an empty result and not by an exception, so a caller cannot tell a
    /// refused message from a wrapped empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotMessages))]
    public void Decode_of_anything_else_is_empty(string label, string encoded)
    {
        Assert.Equal("", Default.FtDecode(encoded));
    }

    [Fact]
    public void Decode_takes_the_text_up_to_the_last_suffix()
    {
        using var des = DES.Create();
        des.Key = "Fe1tK3y5"u8.ToArray();
        // The message is 6 + 1 + 18 + 1 + 18 = 44 bytes, and four NULs bring it to 48.
        // PaddingMode.None accepts only whole blocks, which the next assertion guards. Cutting at
        // the first suffix would return just "a".
        byte[] plain = Encoding.UTF8.GetBytes("FELT5|a|ADDR5-FELT-DEVSVCb|ADDR5-FELT-DEVSVC\0\0\0\0");
        Assert.Equal(0, plain.Length % 8);
        string encoded = Convert.ToBase64String(des.EncryptEcb(plain, PaddingMode.None));
        Assert.Equal("a|ADDR5-FELT-DEVSVCb", Default.FtDecode(encoded));
    }

    /// <summary>
    /// Each row spoils one setting, and the message must name it. "Schlüss!" and "FELTé|" have the
    /// right number of characters but are not ASCII. The key of repeated U+0001 has the right
    /// length and is ASCII, but is one of the known weak keys of DES.
    /// </summary>
    [Theory]
    [InlineData("short7!", "FELT5|", "|ADDR5-FELT-DEVSVC", "Key")]
    [InlineData("nine9999!", "FELT5|", "|ADDR5-FELT-DEVSVC", "Key")]
    [InlineData("Schlüss!", "FELT5|", "|ADDR5-FELT-DEVSVC", "Key")]
    [InlineData("Fe1tK3y5", "", "|ADDR5-FELT-DEVSVC", "Prefix must be 6 ASCII characters, not 0")]
    [InlineData("Fe1tK3y5", "P:", "|ADDR5-FELT-DEVSVC", "Prefix must be 6 ASCII characters, not 2")]
    [InlineData("Fe1tK3y5", "FELT5|x", "|ADDR5-FELT-DEVSVC", "Prefix must be 6")]
    [InlineData("Fe1tK3y5", "FELT5|", "", "Suffix must be 18 ASCII characters, not 0")]
    [InlineData("Fe1tK3y5", "FELT5|", ":S", "Suffix must be 18")]
    [InlineData("Fe1tK3y5", "FELT5|", "|ADDR5-FELT-DEVSVC-LONGER", "Suffix must be 18")]
    [InlineData("Fe1tK3y5", "FELTé|", "|ADDR5-FELT-DEVSVC", "Prefix must be 6 ASCII")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "FELT5|", "|ADDR5-FELT-DEVSVC", "weak")]
    public void Settings_that_do_not_fit_are_refused(string key, string prefix, string suffix, string words)
    {
        var error = Assert.Throws<ArgumentException>(() => new FtDes(new FtDesSettings { Key = key, Prefix = prefix, Suffix = suffix }));
        Assert.Contains(words, error.Message);
    }

    [Fact]
    public void Settings_text_never_shows_the_key()
    {
        string shown = new FtDesSettings { Key = "S3cr3tKy" }.ToString();
        Assert.DoesNotContain("S3cr3tKy", shown);
        // Finding the prefix proves that the settings are really printed, so the check above
        // cannot pass merely because the text says nothing.
        Assert.Contains("FELT5|", shown);
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    public void MD5_operations_give_upper_case_hex(string content, string digest)
    {
        Assert.Equal(digest, FtDes.MD5Encode(content));
        Assert.Equal(digest, FtDes.MD5EncodeString(content));
        Assert.Equal(digest, FtDes.MD5EncodeByte(Encoding.UTF8.GetBytes(content)));
    }

    [Fact]
    public void MD5EncodeFile_streams_the_whole_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "felt-md5-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A million bytes is far more than a usual read buffer, so the digest must be carried
            // across several reads.
            File.WriteAllBytes(path, Enumerable.Repeat((byte)'a', 1_000_000).ToArray());
            Assert.Equal("7707D6AE4E027C70EEA2A935C2296F21", FtDes.MD5EncodeFile(path));
            Assert.Throws<FileNotFoundException>(() => FtDes.MD5EncodeFile(path + ".missing"));
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so this cleanup does not hide an
            // earlier failure to write it.
            File.Delete(path);
        }
    }
}

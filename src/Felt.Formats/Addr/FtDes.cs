using System.Security.Cryptography;
using System.Text;

namespace Framework.NetWork.Addr;

/// <summary>
/// Message coding of the address service: prefix + text + suffix as UTF-8, zero-filled to the next
/// multiple of 8 (always at least one zero byte), DES-ECB without padding, Base64. Also the MD5 digests
/// of the hot update, as 32 upper-case hex digits. Thread-safe.
/// </summary>
public sealed class FtDes
{
    private const int BlockSize = 8;

    private readonly byte[] _key;
    private readonly string _prefix;
    private readonly string _suffix;

    public FtDes(FtDesSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _key = Encoding.ASCII.GetBytes(settings.Key);
        if (DES.IsWeakKey(_key) || DES.IsSemiWeakKey(_key))
            throw new ArgumentException("the FtDes Key is a weak DES key", nameof(settings));
        _prefix = settings.Prefix;
        _suffix = settings.Suffix;
    }

    public string FtEncode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string wrapped = _prefix + text + _suffix;
        int count = Encoding.UTF8.GetByteCount(wrapped);
        byte[] plain = new byte[(count / BlockSize * BlockSize) + BlockSize];
        Encoding.UTF8.GetBytes(wrapped, plain);
        using var des = NewDes();
        byte[] cipher = des.EncryptEcb(plain, PaddingMode.None);
        return cipher.Length == 0 ? "error" : Convert.ToBase64String(cipher);
    }

    /// <summary>The text between prefix and last suffix, or "" when the input is not such a message (including not Base64).</summary>
    public string FtDecode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return "";
        }
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0) return "";

        using var des = NewDes();
        string plain = Encoding.UTF8.GetString(des.DecryptEcb(cipher, PaddingMode.None));
        if (!plain.StartsWith(_prefix, StringComparison.Ordinal)) return "";
        int suffixAt = plain.LastIndexOf(_suffix, StringComparison.Ordinal);
        if (suffixAt < _prefix.Length + 1) return "";
        return plain[_prefix.Length..suffixAt];
    }

    public static string MD5Encode(string content) => MD5EncodeString(content);

    public static string MD5EncodeString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return MD5EncodeByte(Encoding.UTF8.GetBytes(content));
    }

    public static string MD5EncodeByte(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    /// <summary>MD5 of a file, read as a stream (archives can be large); missing files throw as opening them does.</summary>
    public static string MD5EncodeFile(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return Convert.ToHexString(MD5.HashData(file));
    }

    private DES NewDes()
    {
        var des = DES.Create();
        des.Key = _key;
        return des;
    }
}

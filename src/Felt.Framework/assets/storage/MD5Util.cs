using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>MD5 digests as 32 upper-case hexadecimal digits.</summary>
public static class MD5Util
{
    private const int FileChunk = 1024 * 1024;

    /// <summary>Digest of the UTF-8 bytes of the text; null counts as empty text.</summary>
    public static string GetStringMD5(string? target) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(target ?? string.Empty)));

    public static string GetBytesMD5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    /// <summary>
    /// Digest of a file's bytes, read in pieces so memory stays flat for any file size. The hot update's
    /// file digests are this value (compared in lower case).
    /// </summary>
    public static string GetFileMD5(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(FileChunk);
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, FileChunk)) > 0) md5.AppendData(buffer, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return Convert.ToHexString(md5.GetHashAndReset());
    }
}

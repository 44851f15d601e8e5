using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Framework;

/// <summary>
/// Rijndael over whole byte arrays with a chosen block size (256 bits by default; 128 is AES).
/// The platform's own Rijndael only has 128-bit blocks, hence the separate cipher engine.
/// </summary>
public static class AESUtil
{
    public const int DefaultBlockSize = 256;

    /// <summary>Encrypts with the key made from <paramref name="key"/>: the UTF-8 bytes of its MD5 hex (256 bits).</summary>
    public static byte[] Encrypt(byte[] bytes, string key = "", int blockSize = DefaultBlockSize,
        CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7)
        => Transform(true, bytes, KeyFromText(key), blockSize, mode, padding);

    public static byte[] Encrypt(byte[] bytes, byte[] keyBytes, int blockSize = DefaultBlockSize,
        CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7)
        => Transform(true, bytes, keyBytes, blockSize, mode, padding);

    /// <summary>Decrypts; a wrong key or damaged cipher text raises <see cref="CryptographicException"/>.</summary>
    public static byte[] Decrypt(byte[] bytes, string key = "", int blockSize = DefaultBlockSize,
        CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7)
        => Transform(false, bytes, KeyFromText(key), blockSize, mode, padding);

    public static byte[] Decrypt(byte[] bytes, byte[] keyBytes, int blockSize = DefaultBlockSize,
        CipherMode mode = CipherMode.ECB, PaddingMode padding = PaddingMode.PKCS7)
        => Transform(false, bytes, keyBytes, blockSize, mode, padding);

    private static byte[] KeyFromText(string? key) => Encoding.UTF8.GetBytes(MD5Util.GetStringMD5(key));

    private static byte[] Transform(bool encrypt, byte[] bytes, byte[] keyBytes, int blockSize, CipherMode mode, PaddingMode padding)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(keyBytes);
        try
        {
            var cipher = CreateCipher(blockSize, mode, padding);
            ICipherParameters parameters = new KeyParameter(keyBytes);
            // No IV is chosen for chaining modes; an all-zero one keeps encryption and decryption in step.
            if (mode != CipherMode.ECB) parameters = new ParametersWithIV(parameters, new byte[blockSize / 8]);
            cipher.Init(encrypt, parameters);
            return cipher.DoFinal(bytes);
        }
        catch (CryptoException e)
        {
            // Callers see the platform's cipher failure type, not the engine's.
            throw new CryptographicException(e.Message, e);
        }
    }

    private static IBufferedCipher CreateCipher(int blockSize, CipherMode mode, PaddingMode padding)
    {
        var engine = new RijndaelEngine(blockSize);
        IBlockCipherMode chained = mode switch
        {
            CipherMode.ECB => new EcbBlockCipher(engine),
            CipherMode.CBC => new CbcBlockCipher(engine),
            CipherMode.CFB => new CfbBlockCipher(engine, blockSize),
            CipherMode.OFB => new OfbBlockCipher(engine, blockSize),
            _ => throw new CryptographicException("Specified cipher mode is not valid for this algorithm."),
        };
        IBlockCipherPadding? pad = padding switch
        {
            PaddingMode.None => null,
            PaddingMode.PKCS7 => new Pkcs7Padding(),
            PaddingMode.Zeros => new ZeroBytePadding(),
            PaddingMode.ANSIX923 => new X923Padding(),
            PaddingMode.ISO10126 => new ISO10126d2Padding(),
            _ => throw new CryptographicException("Specified padding mode is not valid for this algorithm."),
        };
        return pad is null ? new BufferedBlockCipher(chained) : new PaddedBufferedBlockCipher(chained, pad);
    }
}

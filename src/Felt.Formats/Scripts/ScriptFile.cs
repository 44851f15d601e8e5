using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Felt.Formats.Scripts;

/// <summary>
/// The stored form of a Lua script file: <see cref="Header"/> ("FELTLUA" plus a version byte),
/// a random 16-byte IV, then AES-128-CBC with PKCS#7 padding of the UTF-8 source.
/// Written by the content build, read by the script environment.
/// </summary>
public static class ScriptFile
{
    /// <summary>AES-128: the key is exactly 16 bytes.</summary>
    public const int KeySize = 16;

    public const int IvSize = 16;

    public const byte CurrentVersion = (byte)'1';

    /// <summary>The documented default of the script-key setting; the client and the content build read the setting.</summary>
    public const string DefaultKey = "quillstone_7.41k";

    private const int BlockSize = 16;

    private static ReadOnlySpan<byte> Signature => "FELTLUA"u8;

    /// <summary>The 8 bytes every stored script file starts with.</summary>
    public static ReadOnlySpan<byte> Header => "FELTLUA1"u8;

    public static int HeaderSize => Header.Length;

    /// <summary>True when the bytes carry the script file signature (of any version).</summary>
    public static bool HasHeader(ReadOnlySpan<byte> stored) => stored.StartsWith(Signature) && stored.Length >= HeaderSize;

    public static byte[] Encrypt(string source, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(source);
        CheckKey(key);
        byte[] plain = Encoding.UTF8.GetBytes(source);
        Span<byte> iv = stackalloc byte[IvSize];
        RandomNumberGenerator.Fill(iv);

        using var aes = Aes.Create();
        aes.Key = key.ToArray();
        int cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var stored = new byte[HeaderSize + IvSize + cipherLength];
        Header.CopyTo(stored);
        iv.CopyTo(stored.AsSpan(HeaderSize));
        aes.EncryptCbc(plain, iv, stored.AsSpan(HeaderSize + IvSize), PaddingMode.PKCS7);
        return stored;
    }

    /// <summary>Returns the UTF-8 source bytes; throws <see cref="InvalidDataException"/> saying why it cannot.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> key)
    {
        CheckKey(key);
        if (!HasHeader(stored))
            throw new InvalidDataException("not a script file (no FELTLUA header)");
        byte version = stored[HeaderSize - 1];
        if (version != CurrentVersion)
            throw new InvalidDataException($"unsupported script file version '{(char)version}'");

        ReadOnlySpan<byte> iv = stored.Slice(HeaderSize, Math.Min(IvSize, stored.Length - HeaderSize));
        ReadOnlySpan<byte> cipher = stored.Length > HeaderSize + IvSize ? stored[(HeaderSize + IvSize)..] : default;
        if (iv.Length < IvSize || cipher.Length == 0 || cipher.Length % BlockSize != 0)
            throw new InvalidDataException("the script file is truncated");

        byte[] plain;
        using (var aes = Aes.Create())
        {
            aes.Key = key.ToArray();
            try
            {
                plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            }
            catch (CryptographicException)
            {
                throw new InvalidDataException("cannot decrypt the script file (wrong key or corrupt file)");
            }
        }
        // Without a MAC, a wrong key passes the padding check about once in 256 tries; the text check catches that.
        if (!Utf8.IsValid(plain))
            throw new InvalidDataException("cannot decrypt the script file (wrong key or corrupt file)");
        return plain;
    }

    public static bool TryDecrypt(ReadOnlySpan<byte> stored, ReadOnlySpan<byte> key, [NotNullWhen(true)] out byte[]? source)
    {
        try
        {
            source = Decrypt(stored, key);
            return true;
        }
        catch (InvalidDataException)
        {
            source = null;
            return false;
        }
    }

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeySize)
            throw new ArgumentException($"a script key is {KeySize} bytes (AES-128), this one has {key.Length}", nameof(key));
    }
}

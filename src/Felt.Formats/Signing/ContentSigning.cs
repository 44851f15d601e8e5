using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Felt.Formats.Signing;

/// <summary>A key or signature that cannot be used; the message says why.</summary>
public sealed class SigningException(string message) : Exception(message);

/// <summary>
/// The content build's private key (Ed25519): signs the SHA-256 digest of what it publishes. The key file
/// holds the 32-byte seed in base64 on one line; it stays outside the repository for real builds (only the
/// development key lives in it, for the dev services and development clients).
/// </summary>
public sealed class ContentSigner
{
    private readonly Ed25519PrivateKeyParameters _key;

    private ContentSigner(Ed25519PrivateKeyParameters key) => _key = key;

    /// <summary>The public key in base64, as the client's settings carry it.</summary>
    public string PublicKey => Convert.ToBase64String(_key.GeneratePublicKey().GetEncoded());

    public static ContentSigner Generate() => new(new Ed25519PrivateKeyParameters(new SecureRandom()));

    public static ContentSigner FromText(string text)
    {
        byte[] seed;
        try { seed = Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { throw new SigningException("the signing key is not base64 text"); }
        if (seed.Length != Ed25519PrivateKeyParameters.KeySize) throw new SigningException($"the signing key has {seed.Length} bytes, not {Ed25519PrivateKeyParameters.KeySize}");
        return new ContentSigner(new Ed25519PrivateKeyParameters(seed));
    }

    public static ContentSigner Load(string keyFile)
    {
        if (!File.Exists(keyFile)) throw new SigningException("no signing key file " + keyFile);
        return FromText(File.ReadAllText(keyFile));
    }

    public string ToText() => Convert.ToBase64String(_key.GetEncoded());

    /// <summary>The signature (64 bytes) of the SHA-256 digest of <paramref name="content"/>.</summary>
    public byte[] Sign(ReadOnlySpan<byte> content)
    {
        byte[] digest = SHA256.HashData(content);
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(digest, 0, digest.Length);
        return signer.GenerateSignature();
    }
}

/// <summary>Checks signatures of published content against the build's public key (base64 of its 32 bytes).</summary>
public sealed class ContentVerifier
{
    private readonly Ed25519PublicKeyParameters _key;

    public ContentVerifier(string publicKey)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(publicKey.Trim()); }
        catch (FormatException) { throw new SigningException("the update public key is not base64 text"); }
        if (bytes.Length != Ed25519PublicKeyParameters.KeySize) throw new SigningException($"the update public key has {bytes.Length} bytes, not {Ed25519PublicKeyParameters.KeySize}");
        _key = new Ed25519PublicKeyParameters(bytes);
    }

    public bool Verify(ReadOnlySpan<byte> content, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != Ed25519.SignatureSize) return false;
        byte[] digest = SHA256.HashData(content);
        var verifier = new Ed25519Signer();
        verifier.Init(false, _key);
        verifier.BlockUpdate(digest, 0, digest.Length);
        return verifier.VerifySignature(signature.ToArray());
    }
}

/// <summary>
/// Where signatures travel. A script file carries its own at its end: the stored bytes, then
/// <see cref="ScriptTrailer"/> and the 64-byte signature of those bytes. An update archive carries its
/// own in the zip archive comment (<see cref="ArchiveCommentPrefix"/> + base64), signing the archive as
/// it was without a comment; entries, and so the merge, are unchanged. Other files (the catalogue, the
/// packaged version map) have a detached signature file beside them, their name + <see cref="FileSuffix"/>.
/// </summary>
public static class Signatures
{
    public const int SignatureSize = Ed25519.SignatureSize;
    public const string FileSuffix = ".sig";
    public const string ArchiveCommentPrefix = "felt-signature:";
    public static ReadOnlySpan<byte> ScriptTrailer => "FELTSIG1"u8;

    private const uint EndOfCentralDirectory = 0x06054b50;
    private const int EndRecordSize = 22;
    private const int CommentLengthOffset = 20;

    public static byte[] SignScript(byte[] stored, ContentSigner signer) => [.. stored, .. ScriptTrailer, .. signer.Sign(stored)];

    /// <summary>Splits a stored script file into its bytes and its signature (null when it carries none).</summary>
    public static ReadOnlySpan<byte> SplitScript(ReadOnlySpan<byte> file, out ReadOnlySpan<byte> signature)
    {
        int trailer = ScriptTrailer.Length + SignatureSize;
        if (file.Length >= trailer && file[^trailer..].StartsWith(ScriptTrailer))
        {
            signature = file[^SignatureSize..];
            return file[..^trailer];
        }
        signature = default;
        return file;
    }

    /// <summary>The archive with its signature in the archive comment; the archive must have no comment yet.</summary>
    public static byte[] SignArchive(byte[] zip, ContentSigner signer)
    {
        int end = FindEndRecord(zip) ?? throw new SigningException("not a zip archive");
        if (BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + CommentLengthOffset)) != 0) throw new SigningException("the archive already has a comment");
        byte[] comment = Encoding.ASCII.GetBytes(ArchiveCommentPrefix + Convert.ToBase64String(signer.Sign(zip)));
        byte[] signed = [.. zip, .. comment];
        BinaryPrimitives.WriteUInt16LittleEndian(signed.AsSpan(end + CommentLengthOffset), (ushort)comment.Length);
        return signed;
    }

    /// <summary>The archive as it was signed and its signature; false when it carries none.</summary>
    public static bool TrySplitArchive(byte[] zip, out byte[] unsigned, out byte[] signature)
    {
        unsigned = zip;
        signature = [];
        if (FindEndRecord(zip) is not { } end) return false;
        int length = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + CommentLengthOffset));
        string comment = Encoding.ASCII.GetString(zip, end + EndRecordSize, length);
        if (!comment.StartsWith(ArchiveCommentPrefix, StringComparison.Ordinal)) return false;
        try { signature = Convert.FromBase64String(comment[ArchiveCommentPrefix.Length..]); }
        catch (FormatException) { return false; }
        unsigned = zip[..(end + EndRecordSize)];
        BinaryPrimitives.WriteUInt16LittleEndian(unsigned.AsSpan(end + CommentLengthOffset), 0);
        return true;
    }

    /// <summary>The end-of-central-directory record whose comment reaches exactly to the end of the file.</summary>
    private static int? FindEndRecord(byte[] zip)
    {
        for (int at = zip.Length - EndRecordSize; at >= 0 && at >= zip.Length - EndRecordSize - ushort.MaxValue; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) == EndOfCentralDirectory
                && at + EndRecordSize + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + CommentLengthOffset)) == zip.Length)
                return at;
        }
        return null;
    }
}

internal static class Ed25519
{
    public const int SignatureSize = 64;
}

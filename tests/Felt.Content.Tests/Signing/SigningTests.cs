/*
 * Makes a key pair with the keygen command, builds scripts and archives with it, and checks the
 * signatures through a verifier that holds only the public key. The order matters: both builds
 * need the key file, and the archive command reads what the scripts command packaged. Scripts and
 * archives carry their signature inside the file, while the catalogue, version map and check list
 * have it in a file beside them. The second test covers a changed script and a key file that
 * cannot be read.
 */
using System.Collections;
using Felt.Content.Archives;
using Felt.Content.Scripts;
using Felt.Content.Signing;
using Felt.Formats.Archives;
using Felt.Formats.Scripts;
using Felt.Formats.Signing;
using Xunit;

namespace Felt.Content.Tests.Signing;

/// <summary>The content build's key pair and what it signs: every script file, every archive, the catalogue, the packaged version map and check list.</summary>
public sealed class SigningTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here; the folder appears when a command or a test first writes below
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "felt-signing-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new(), _err = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // ends cleanly as well.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Path_(string relative) => Path.Combine(_root, relative);

    private (string KeyFile, ContentVerifier Verifier) Keygen()
    {
        // No step creates the keys folder beforehand, so the command has to do it.
        string keyFile = Path_("keys/build.key");
        Assert.Equal(0, KeygenCommand.Run(["--out", keyFile], _out, _err));
        // The public key is whatever follows the label to the end of the captured text, so Keygen
        // must run before other commands write to _out.
        string publicKey = _out.ToString().Split("UpdatePublicKey): ")[1].Trim();
        // Only the owner may read or write the private key. Unix file modes are not available on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(1, KeygenCommand.Run(["--out", keyFile], _out, _err)); // never replaced
        Assert.Contains("exists", _err.ToString());
        return (keyFile, new ContentVerifier(publicKey));
    }

    [Fact]
    public void A_signed_build_signs_every_script_archive_and_map_and_a_rebuild_keeps_them()
    {
        var (keyFile, verifier) = Keygen();
        Directory.CreateDirectory(Path_("lua/Core"));
        File.WriteAllText(Path_("lua/Core/Main.lua"), "Main = {}");
        File.WriteAllText(Path_("lua/Core/Update.lua"), "Update = {}");
        string[] build = ["--source", Path_("lua"), "--out", Path_("packaged"), "--signing-key", keyFile];
        Assert.Equal(0, ScriptsCommand.Run(build, new Hashtable(), _out, _err));
        Assert.Equal(0, ArchiveCommand.Run(["--packaged", Path_("packaged"), "--store", Path_("store"), "--source", Path_("lua"), "--signing-key", keyFile], _out, _err));

        string[] scripts = Directory.GetFiles(Path_("packaged/core"), "*" + ScriptPaths.Extension);
        Assert.Equal(2, scripts.Length);
        foreach (string script in scripts)
        {
            byte[] file = File.ReadAllBytes(script);
            // The signature covers the encrypted bytes, so a script can be verified before it is
            // decrypted.
            ReadOnlySpan<byte> stored = Signatures.SplitScript(file, out ReadOnlySpan<byte> signature);
            Assert.True(verifier.Verify(stored, signature));
            Assert.True(ScriptFile.TryDecrypt(stored, "quillstone_7.41k"u8, out _));
        }
        foreach (string archive in Directory.GetFiles(Path_("store/" + ArchiveNames.ServedFolder), "*.zip", SearchOption.AllDirectories))
        {
            // The signature was made over the archive without it, so the split must give back
            // exactly those bytes or the check below fails.
            Assert.True(Signatures.TrySplitArchive(File.ReadAllBytes(archive), out byte[] unsigned, out byte[] signature));
            Assert.True(verifier.Verify(unsigned, signature));
        }
        foreach (string file in new[] { "store/" + UpdateCatalogue.FileName, "packaged/" + ContentFiles.VersionFile, "packaged/" + ContentFiles.CheckFile })
            Assert.True(verifier.Verify(File.ReadAllBytes(Path_(file)), File.ReadAllBytes(Path_(file) + Signatures.FileSuffix)), file);

        // Signatures are deterministic and unchanged scripts keep their bytes: a rebuild changes nothing.
        var before = scripts.ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(0, ScriptsCommand.Run(build, new Hashtable(), _out, _err));
        Assert.All(scripts, f => Assert.Equal(before[f], File.ReadAllBytes(f)));
        Assert.Contains("2 unchanged", _out.ToString());
    }

    [Fact]
    public void Tampering_breaks_the_signature_and_an_unreadable_key_fails_the_build()
    {
        ContentSigner signer = ContentSigner.Generate();
        var verifier = new ContentVerifier(signer.PublicKey);
        byte[] script = Signatures.SignScript(ScriptFile.Encrypt("x = 1", "quillstone_7.41k"u8), signer);
        // Flipping one bit leaves the length as it was, so the file still splits and it is the
        // signature check that has to notice.
        script[20] ^= 1;
        ReadOnlySpan<byte> stored = Signatures.SplitScript(script, out ReadOnlySpan<byte> signature);
        Assert.False(verifier.Verify(stored, signature));
        Assert.False(new ContentVerifier(ContentSigner.Generate().PublicKey).Verify(stored, signature));

        // The source folder is empty, so no script can be the cause of the failure; the message
        // ties it to the key file.
        Directory.CreateDirectory(Path_("lua"));
        File.WriteAllText(Path_("bad.key"), "not a key");
        Assert.Equal(1, ScriptsCommand.Run(["--source", Path_("lua"), "--out", Path_("packaged"), "--signing-key", Path_("bad.key")], new Hashtable(), _out, _err));
        Assert.Contains("build: error: the signing key is not base64 text", _err.ToString());
    }
}

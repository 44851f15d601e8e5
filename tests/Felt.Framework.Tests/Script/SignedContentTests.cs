/*
 * Runs the three places where update content is checked against the configured public key: merging
 * a downloaded archive, loading a script file and reading the packaged version map. Each theory
 * picks one signed, unsigned or wrongly signed form by name, switches the key on or off, runs the
 * framework and looks at which content won and which error was logged. The dictionaries hold
 * functions, so the bytes for a case are built only when that case asks for them. The key lives in
 * static settings, so it must be set after the test world exists and cleared again afterwards.
 */
using System.IO.Compression;
using Felt.Formats.Scripts;
using Felt.Formats.Signing;
using Felt.Framework.Tests.Shell;
using Felt.Framework.Tests.Update.Merge;
using Framework;
using Framework.DTGEN;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>
/// With the update key in the settings, only content the build signed is used: a tampered or unsigned
/// archive, script file or version map is refused and the tree in place is kept. Without a key, as before.
/// </summary>
public sealed class SignedContentTests : IDisposable
{
    /// <summary>
    /// The settings receive this signer's public key, so its signatures are the ones that must
    /// pass.
    /// </summary>
    private static readonly ContentSigner Build = ContentSigner.Generate();
    /// <summary>
    /// Makes well-formed signatures with a different key, which separates a wrong signer from a
    /// missing signature.
    /// </summary>
    private static readonly ContentSigner Forger = ContentSigner.Generate();

    /// <summary>
    /// Puts back settings without a key, since they are static and would otherwise make later tests
    /// refuse their unsigned content.
    /// </summary>
    public void Dispose() => ApplicationConfig.Configure(new FrameworkSettings());

    /// <summary>
    /// Call this after creating the world: the ShellWorld constructor configures fresh settings
    /// itself and would wipe the key. An empty key turns checking off, so even badly signed content
    /// is then accepted.
    /// </summary>
    private static void UseKey(bool keySet) =>
        ApplicationConfig.Configure(new FrameworkSettings { UpdatePublicKey = keySet ? Build.PublicKey : "" });

    /// <summary>
    /// Builds an archive with one entry, the stored main script of core, whose text tells the tests
    /// which version ended up in place.
    /// </summary>
    private static byte[] Zip(string text)
    {
        using var bytes = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because ZipArchive writes its
        // central directory on disposal. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("core/main.oxq.data").Open())
            s.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return bytes.ToArray();
    }

    /// <summary>Archives as a CDN could serve them: the words the refusal must carry, or null when it must merge.</summary>
    public static readonly Dictionary<string, Func<byte[]>> Archives = new()
    {
        ["signed"] = () => Signatures.SignArchive(Zip("core v2"), Build),
        ["unsigned"] = () => Zip("core v2"),
        ["signed by another key"] = () => Signatures.SignArchive(Zip("core v2"), Forger),
        // The signature of one archive carried over to other content.
        ["content changed after signing"] = () =>
        {
            // Signs one text and keeps only the signature, which is then attached to an archive
            // with another text. The signature is genuine, so only a check against the content can
            // reject it.
            Signatures.TrySplitArchive(Signatures.SignArchive(Zip("core v1!"), Build), out _, out byte[] signature);
            return Resign(Zip("core v2"), signature);
        },
    };

    /// <summary>
    /// Attaches a signature as the zip comment by hand, without computing a new one. It expects a
    /// zip that has no comment yet, since only then are the last two bytes the comment length
    /// field.
    /// </summary>
    private static byte[] Resign(byte[] zip, byte[] signature)
    {
        byte[] comment = System.Text.Encoding.ASCII.GetBytes(Signatures.ArchiveCommentPrefix + Convert.ToBase64String(signature));
        byte[] signed = [.. zip, .. comment];
        // The length is stored low byte first. A comment of 300 bytes, 0x012C, gives 2C and then
        // 01; without this patch the comment would be stray bytes after the end of the archive.
        signed[zip.Length - 2] = (byte)comment.Length;
        signed[zip.Length - 1] = (byte)(comment.Length >> 8);
        return signed;
    }

    /// <summary>
    /// The last argument is the reason expected in the log, or null when the merge must succeed.
    /// The four forms are repeated without a key to show that signatures are then ignored, even
    /// wrong ones.
    /// </summary>
    [Theory]
    [InlineData(true, "signed", null)]
    [InlineData(true, "unsigned", "carries no signature")]
    [InlineData(true, "signed by another key", "its signature does not match its content")]
    [InlineData(true, "content changed after signing", "its signature does not match its content")]
    [InlineData(false, "signed", null)]
    [InlineData(false, "unsigned", null)]
    [InlineData(false, "signed by another key", null)]
    [InlineData(false, "content changed after signing", null)]
    public void An_archive_is_merged_only_when_signed_by_the_update_key(bool keySet, string archive, string? refusal)
    {
        using var w = new MergeWorld();
        UseKey(keySet);
        // Offered as a full package rather than a diff, with core-2 as the new version.
        w.Download("common/Core", isDiff: false, Archives[archive](), "core-2");

        w.MergeWithInfo();
        string outcome = w.RunUntilDone();

        if (refusal is null)
        {
            Assert.Equal("DTGEN_MERGE_ALL_SUCCESS", outcome);
            Assert.Equal("core v2", w.Text("core/main.oxq.data"));
            return;
        }
        Assert.Equal("DTGEN_MERGE_ALL_FAIL", outcome);
        Assert.Equal("core v1", w.Text("core/main.oxq.data")); // the tree in place is kept
        // The recorded version must stay behind together with the files; if it moved to core-2,
        // the map would claim content that was never merged.
        Assert.Equal("core-1", w.VersionFile()["common/Core"]);
        Assert.Contains(w.Shell.Errors, e => e.StartsWith("Update signature: the archive", StringComparison.Ordinal) && e.Contains(refusal));
    }

    /// <summary>An updated Core.Main as stored: signed by the build, unsigned, or signed over other bytes.</summary>
    public static readonly Dictionary<string, Func<byte[]>> ScriptFiles = new()
    {
        ["signed"] = () => Signatures.SignScript(ScriptFile.Encrypt(UpdatedMain, ShellWorld.Key), Build),
        ["unsigned"] = () => ScriptFile.Encrypt(UpdatedMain, ShellWorld.Key),
        ["signed by another key"] = () => Signatures.SignScript(ScriptFile.Encrypt(UpdatedMain, ShellWorld.Key), Forger),
        ["content changed after signing"] = () =>
        {
            // The signed source and the replacement differ in the value they give to tree, so the
            // trailer taken from the first cannot match the second.
            byte[] original = Signatures.SignScript(ScriptFile.Encrypt("Main = { Entry = function() tree = 'original' end }", ShellWorld.Key), Build);
            byte[] replaced = ScriptFile.Encrypt(UpdatedMain, ShellWorld.Key);
            // The trailer marker and the signature are the last bytes of a signed script. Slicing
            // that combined length from the end moves both onto the replaced content.
            return [.. replaced, .. original[^(Signatures.ScriptTrailer.Length + Signatures.SignatureSize)..]];
        },
    };

    /// <summary>
    /// Entry sets the global tree, which the test reads back to learn which copy of Core.Main ran.
    /// </summary>
    private const string UpdatedMain = "Main = { Entry = function() tree = 'updated' end }";

    /// <summary>
    /// The last argument is the value tree must hold. With the key set, a refused update falls back
    /// to the packaged copy instead of stopping the start.
    /// </summary>
    [Theory]
    [InlineData(true, "signed", "updated")]
    [InlineData(true, "unsigned", "packaged")]
    [InlineData(true, "signed by another key", "packaged")]
    [InlineData(true, "content changed after signing", "packaged")]
    [InlineData(false, "signed", "updated")]
    [InlineData(false, "unsigned", "updated")]
    [InlineData(false, "content changed after signing", "updated")]
    public void A_script_file_is_run_only_when_signed_by_the_update_key(bool keySet, string file, string tree)
    {
        using var w = new ShellWorld(delta: 0.02);
        UseKey(keySet);
        // The packaged copy is signed by the build, so it passes the same check when the fallback
        // needs it under a set key.
        byte[] packaged = Signatures.SignScript(ScriptFile.Encrypt("Main = { Entry = function() tree = 'packaged' end }", ShellWorld.Key), Build);
        Put(w.PackagedPath, packaged);
        Put(w.DataPath, ScriptFiles[file]());
        // Must come before Host, which loads Core.Main and needs the updated tree to be in place
        // to prefer it.
        InstallUpdatedTree(w);
        // A fallback reads the packaged version map, which must then be signed too.
        w.Android.Answer("readFileBytesFromAssets", Build.Sign(File.ReadAllBytes(Path.Combine(w.PackagedPath, "DTGEN", "cgen", "version.json"))));

        w.Host();

        // The error is checked only for the fallback cases, because an accepted file gives no
        // refusal to look for.
        Assert.Equal(tree, w.Eval("tree"));
        if (tree == "packaged")
            Assert.Contains(w.Errors, e => e.StartsWith("Update signature: the script file of Core.Main is refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "signed", true)]
    [InlineData(true, "no signature file", false)]
    [InlineData(true, "signed by another key", false)]
    [InlineData(false, "no signature file", true)]
    public void The_packaged_version_map_is_read_only_when_signed_by_the_update_key(bool keySet, string signature, bool read)
    {
        using var w = new ShellWorld();
        UseKey(keySet);
        string map = Path.Combine(w.PackagedPath, "DTGEN", "cgen", "version.json");
        // The signature covers the raw file bytes. The fixture answers readFileFromAssets with the
        // same text, so signature and map belong together.
        byte[] bytes = File.ReadAllBytes(map);
        if (signature != "no signature file")
            w.Android.Answer("readFileBytesFromAssets", (signature == "signed" ? Build : Forger).Sign(bytes));

        if (read)
        {
            DTGENManager.Init();
            Assert.Equal("packaged", DTGENManager.versionMgr.degetns["common/Core"]);
            return;
        }
        // Nothing else can stand in for a packaged map that is refused, so Init throws instead of
        // falling back; the log carries the reason as well.
        var error = Assert.Throws<InvalidDataException>(DTGENManager.Init);
        Assert.Equal("DTGENVersion json is not signed by the update key", error.Message);
        Assert.Contains(w.Errors, e => e.StartsWith("Update signature: the packaged version map is refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stores bytes as Core.Main under the given root, so the same call places the packaged and the
    /// updated copy. The bytes go in as they are, signed or not.
    /// </summary>
    private static void Put(string root, byte[] stored)
    {
        string path = Path.Combine(root, ScriptPaths.RelativePath("Core.Main") + ScriptPaths.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, stored);
    }

    /// <summary>
    /// Makes the data folder look like a finished update: the two Android files, the content
    /// folders, a version map and the stored update stage. The file contents are single dummy
    /// bytes.
    /// </summary>
    private static void InstallUpdatedTree(ShellWorld w)
    {
        File.WriteAllBytes(Path.Combine(w.DataPath, "Android"), [1]);
        File.WriteAllBytes(Path.Combine(w.DataPath, "Android.manifest"), [2]);
        foreach (string folder in new[] { "core", "xframework", "games" }) Directory.CreateDirectory(Path.Combine(w.DataPath, folder));
        Directory.CreateDirectory(Path.Combine(w.DataPath, "DTGEN", "cgen"));
        File.WriteAllText(Path.Combine(w.DataPath, "DTGEN", "cgen", "version.json"), """{"common/Core":"updated"}""");
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        // Comes last so that the manager starts from the files and the stage written above.
        DTGENManager.Init();
    }
}

/*
 * Checks how DTGENDownloadTask takes an archive's address apart, how a batch reacts to an address
 * it can't take apart, and which merge weight a module key gives. The World helper opens an
 * UpdateWorld, sets the static CDN base and runs DTGENManager.Init, after which a test builds a
 * task directly or hands paths to the manager. No frames are run and nothing is downloaded, so the
 * results come from the constructor or from DownloadTasks itself.
 */
using Felt.Framework.Tests.Update.State;
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.Download;

public class AddressTests
{
    private const string Cdn = "http://127.0.0.1:5000/cdn0";

    /// <summary>
    /// The CDN base is static state that a task puts in front of its path, so it is set before a
    /// task is built. The caller owns the returned world and disposes it.
    /// </summary>
    private static UpdateWorld World(string cdn = Cdn)
    {
        var w = new UpdateWorld();
        ApplicationConfig.cdnServerPath = cdn;
        DTGENManager.Init();
        return w;
    }

    // The archive's own path says whether it is a diff: a CDN base or folder that happens to hold "diff" does not.
    [Theory]
    [InlineData(Cdn, "x/abc.zip", "abc", false, "", "")]
    [InlineData(Cdn, "uploaded/games-Hall/aa11.data", "aa11", false, "", "")]
    [InlineData(Cdn, "diff/common-Core/src1/dst2/cc33.zip", "cc33", true, "src1", "dst2")]
    [InlineData("http://127.0.0.1:5000/diffcdn", "uploaded/common-Core/abc.zip", "abc", false, "", "")]
    [InlineData("http://127.0.0.1:5000/diffcdn", "diff/common-Core/src1/dst2/cc33.zip", "cc33", true, "src1", "dst2")]
    [InlineData(Cdn, "uploaded/common-Coldiffs/dd44.zip", "dd44", false, "", "")]
    public void The_address_gives_the_file_md5_the_save_file_and_for_diffs_both_versions(string cdn, string path, string md5, bool diff, string src, string dst)
    {
        using var w = World(cdn);
        var task = new DTGENDownloadTask(3, "common/Core", path, 1);
        Assert.Equal(cdn + "/updateserver5/" + path, task.StrUrl);
        Assert.Equal(md5, task.FileMD5);
        // The saved name is built from the MD5 and not from the served name, so
        // "uploaded/games-Hall/aa11.data" is saved as "aa11.zip".
        Assert.Equal(Path.Combine(w.DataPath, "DTGEN", "dgen", md5 + ".zip"), task.SaveFile);
        Assert.Equal((diff, src, dst), (task.IsDiff, task.DiffSrc, task.DiffDst));
        Assert.Equal(3, task.TaskId);
    }

    /// <summary>
    /// The cases are a last segment without an extension, a dot that stands only in the folder, an
    /// empty name before ".zip", a diff path without version folders, and a NUL character, which no
    /// file path may hold.
    /// </summary>
    [Theory]
    [InlineData("x/abc", typeof(WrongFileTypeException), "Can not get fileType from URL: {0}")]
    [InlineData("x.y/abc", typeof(WrongFileTypeException), "Can not get fileType from URL: {0}")]
    [InlineData("x/.zip", typeof(WrongFileMD5Exception), "Wrong fileMD5, URL: {0}, FileMD5: ")]
    // A diff that names no versions could never be merged.
    [InlineData("diff/ff.zip", typeof(WrongFileMD5Exception), "Can not get diff versions from URL: {0}")]
    [InlineData("x/a\0b.zip", typeof(WrongFileSavePathException), "Wrong file save path : ")]
    public void A_malformed_address_fails_the_batch_before_anything_is_sent(string path, Type exception, string words)
    {
        // The batch also holds a well-formed archive, so the empty table below shows that one bad
        // address keeps the good one out as well.
        using var w = World();
        var e = Assert.Throws(exception, () => DTGENDownloadManager.Create().DownloadTasks(
            new Dictionary<string, string> { ["common/Core"] = "x/fine.zip", ["games/Hall"] = path }, null));
        // Where the expected words hold {0}, the full URL is filled in; words without it pass
        // through Format unchanged.
        Assert.StartsWith(string.Format(words, Cdn + "/updateserver5/" + path), e.Message, StringComparison.Ordinal);
        Assert.Empty(DTGENDownloadManager.Instance.GetTasks());
        Assert.DoesNotContain(w.Stats, s => s.Id == 80000021);
        DTGENDownloadManager.ResetForTests();
    }

    [Theory]
    [InlineData("common/Core", 2f)]
    [InlineData("games/Hall", 60f)]
    [InlineData("games/Slots", 8f)]
    public void Merge_weights_follow_the_module_key(string key, float ren)
    {
        using var w = World();
        Assert.Equal(ren, new DTGENDownloadTask(0, key, "x/a.zip", 1).GetRen());
    }
}

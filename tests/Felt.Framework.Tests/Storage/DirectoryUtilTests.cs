/*
 * Checks DirectoryUtil's folder replace, copy, create and delete on real files in a StorageSandbox
 * that is made and removed around every test. Results are compared as listings in which folders
 * end in a slash and files show their content, so a leftover or a lost file is noticed as well as
 * a wrong one.
 */
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Storage;

public class DirectoryUtilTests : IDisposable
{
    private readonly StorageSandbox _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Replace_swaps_in_a_full_copy_of_the_source()
    {
        _s.File("src/new.txt", "new");
        _s.File("src/sub/deep.txt", "deep");
        _s.File("dst/old.txt", "old");

        DirectoryUtil.Replace(_s.PathOf("src"), _s.PathOf("dst"));

        Assert.Equal(["new.txt=new", "sub/", "sub/deep.txt=deep"], StorageSandbox.Listing(_s.PathOf("dst")));
        // Lists the whole root to prove that the source is untouched and that no working folder
        // remains beside the destination; the data folder is left out of the comparison.
        Assert.Equal(["dst/", "dst/new.txt=new", "dst/sub/", "dst/sub/deep.txt=deep", "src/", "src/new.txt=new", "src/sub/", "src/sub/deep.txt=deep"],
            StorageSandbox.Listing(_s.Root).Where(e => !e.StartsWith("data/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_copy_leaves_the_old_destination_and_no_half_made_folder()
    {
        _s.File("src/a.txt", "new");
        // A link to nowhere is listed with the folder but cannot be read, which makes the copy
        // fail partway.
        File.CreateSymbolicLink(_s.PathOf("src/broken.txt"), _s.PathOf("nowhere"));
        _s.File("dst/old.txt", "old");

        DirectoryUtil.Replace(_s.PathOf("src"), _s.PathOf("dst"));
        var copied = DirectoryUtil.CopyDirectory(_s.PathOf("src"), _s.PathOf("copy"), overwrite: true);

        Assert.Equal(["old.txt=old"], StorageSandbox.Listing(_s.PathOf("dst")));
        Assert.Equal(["copy", "data", "dst", "src"], Directory.GetDirectories(_s.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(copied);
        // The text before the first comma names the operation; both failures were logged instead
        // of thrown.
        Assert.Equal(["Replace", "CopyDirectory"], _s.Errors.Select(e => e[..e.IndexOf(',')]));
    }

    [Fact]
    public void Folder_checks_create_and_delete()
    {
        Assert.False(DirectoryUtil.ValidateDirectory(""));
        Assert.True(DirectoryUtil.ValidateDirectory(_s.PathOf("made/deep")));
        Assert.True(DirectoryUtil.Exists(_s.PathOf("made/deep")));
        Assert.False(DirectoryUtil.CopyDirectory(_s.PathOf("none"), _s.PathOf("x"), true));
        Assert.False(DirectoryUtil.CopyDirectory("", _s.PathOf("x"), true));

        _s.File("made/deep/f.txt");
        // Deleting a filled folder without recursion throws to the caller, whereas a missing
        // folder, two lines below, is passed over quietly.
        Assert.Throws<IOException>(() => DirectoryUtil.DeleteDirectory(_s.PathOf("made"), recursive: false));
        DirectoryUtil.DeleteDirectory(_s.PathOf("made"), recursive: true);
        DirectoryUtil.DeleteDirectory(_s.PathOf("never-there"), recursive: true);
        Assert.False(Directory.Exists(_s.PathOf("made")));
    }
}

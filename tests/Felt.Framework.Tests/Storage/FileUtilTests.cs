/*
 * Pins down FileUtil's results, exact messages and effects on disk, using real files in a
 * StorageSandbox that is made for each test. Operations that return a FileOperationResult report
 * failure in the record, while the plain ReadAndReturn forms give null for a path without a file
 * and let platform errors through. A table of named cases covers the messages, and the remaining
 * tests look at content, overwrite rules and leftovers. Reads of packaged files go through
 * AndroidBridge, where a recording handler stands in for the Android side.
 */
using Felt.Engine;
using Framework;
using Xunit;
using static Framework.FileUtil;

namespace Felt.Framework.Tests.Storage;

public class FileUtilTests : IDisposable
{
    /// <summary>
    /// Makes the sandbox root itself the persistent data folder, which the test of the engine's
    /// folders relies on.
    /// </summary>
    private readonly StorageSandbox _s = new(rootIsData: true);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and finds the operation
    /// here. The delegates take the sandbox as an argument, so the files a case needs are created
    /// in the running test's own folder. A new case needs an entry here and a row with the same
    /// name below.
    /// </summary>
    private static readonly Dictionary<string, Func<StorageSandbox, FileOperationResult>> Cases = new()
    {
        ["ReadAllText empty path"] = _ => ReadAllText(""),
        ["ReadAllBytes missing file"] = s => ReadAllBytes(s.PathOf("none.bin")),
        ["ReadAllLines on a folder"] = s => ReadAllLines(s.Folder("dir")),
        ["WriteAllBytes empty path"] = _ => WriteAllBytes("", [1]),
        ["WriteAllText empty path"] = _ => WriteAllText(null, "t"),
        ["WriteAllLines empty path"] = _ => WriteAllLines("", ["t"]),
        ["WriteAllText under a file"] = s => WriteAllText(s.File("plain") + "/inner/x.txt", "t"),
        ["WriteAllBytes under a file"] = s => WriteAllBytes(s.File("plain") + "/x.bin", [1]),
        ["DeleteFile empty path"] = _ => DeleteFile(""),
        ["DeleteFile missing file"] = s => DeleteFile(s.PathOf("none.txt")),
        ["DeleteDirectory missing"] = s => DeleteDirectory(s.PathOf("none")),
        ["DeleteDirectory empty folder"] = s => DeleteDirectory(s.Folder("empty")),
        ["Move neither file nor folder"] = s => Move(s.PathOf("none"), s.PathOf("b")),
        ["MoveFile empty destination"] = s => MoveFile(s.File("a.txt"), ""),
        ["MoveFile missing source"] = s => MoveFile(s.PathOf("none"), s.PathOf("b")),
        ["MoveFile existing destination, no overwrite"] = s => MoveFile(s.File("a.txt"), s.File("b.txt"), overwrite: false),
        ["MoveDirectory missing destination"] = s => MoveDirectory(s.Folder("src"), s.PathOf("none")),
        ["MoveDirectory no overwrite"] = s => MoveDirectory(s.Folder("src"), s.Folder("dst"), overwrite: false),
        ["MoveDirectory onto an empty folder"] = s => MoveDirectory(s.Folder("src"), s.Folder("dst")),
        ["Copy neither file nor folder"] = s => Copy(s.PathOf("none"), s.PathOf("b")),
        ["CopyFile missing source"] = s => CopyFile(s.PathOf("none"), s.PathOf("b")),
        ["CopyFile copied"] = s => CopyFile(s.File("a.txt"), s.PathOf("b.txt")),
        ["CopyDirectory missing source"] = s => CopyDirectory(s.PathOf("none"), s.PathOf("b")),
        ["CopyDirectory copied"] = s => CopyDirectory(s.Folder("src"), s.PathOf("b")),
    };

    /// <summary>
    /// Texts are compared letter for letter, including spelling and the closing full stop that
    /// WriteAllBytes lacks for an empty path. Note that deleting a missing file counts as success,
    /// while deleting a missing folder does not.
    /// </summary>
    [Theory]
    [InlineData("ReadAllText empty path", false, "Invalid path.")]
    [InlineData("ReadAllBytes missing file", false, "Invalid path.")]
    [InlineData("ReadAllLines on a folder", false, "Invalid path.")]
    [InlineData("WriteAllBytes empty path", false, "Invalid path")]
    [InlineData("WriteAllText empty path", false, "Invalid path.")]
    [InlineData("WriteAllLines empty path", false, "Invalid path.")]
    [InlineData("WriteAllText under a file", false, "Create directory failed.")]
    [InlineData("WriteAllBytes under a file", false, "Create directory failed.")]
    [InlineData("DeleteFile empty path", false, "Invalid path.")]
    [InlineData("DeleteFile missing file", true, "")]
    [InlineData("DeleteDirectory missing", false, "the folder to delete is not a directory")]
    [InlineData("DeleteDirectory empty folder", true, "delete directory success")]
    [InlineData("Move neither file nor folder", false, "Unknown error")]
    [InlineData("MoveFile empty destination", false, "Invalid path.")]
    [InlineData("MoveFile missing source", false, "Srouce file not exist.")]
    [InlineData("MoveFile existing destination, no overwrite", false, "Dest file exist.")]
    [InlineData("MoveDirectory missing destination", false, "source folder or dest folder is not directory")]
    [InlineData("MoveDirectory no overwrite", false, "folder is exits")]
    [InlineData("MoveDirectory onto an empty folder", true, "Move folder success")]
    [InlineData("Copy neither file nor folder", false, "unknown file type")]
    [InlineData("CopyFile missing source", false, "source file is not a file")]
    [InlineData("CopyFile copied", true, "copy file success")]
    [InlineData("CopyDirectory missing source", false, "source folder is not a dirctory")]
    [InlineData("CopyDirectory copied", true, "Copy folder success")]
    public void Each_case_reports_its_exact_words(string name, bool success, string error)
    {
        var r = Cases[name](_s);
        Assert.Equal((success, error), (r.Success, r.Error));
        // These cases leave Data unset even when they succeed; only the reads that find their file
        // fill it.
        Assert.Null(r.Data);
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void Reads_return_text_bytes_and_lines_and_accept_backslashes()
    {
        // The accented letters take two bytes each in UTF-8, so the byte comparison below also
        // checks the encoding.
        var p = _s.File("dir/sub/t.txt", "één\ntwo");
        // On a system where a backslash is an ordinary character in a name, this path exists only
        // if FileUtil turns the separators round itself.
        var backslashed = p.Replace('/', '\\');
        Assert.Equal("één\ntwo", ReadAllText(backslashed).Data);
        Assert.Equal("één\ntwo"u8.ToArray(), ReadAllBytes(backslashed).Data);
        Assert.Equal(["één", "two"], (string[])ReadAllLines(p).Data!);
        Assert.Equal("één\ntwo", ReadAndReturnAllText(backslashed));
        // The plain forms have no record for a message, so an absent file or an empty path gives
        // null.
        Assert.Null(ReadAndReturnAllText(_s.PathOf("none")));
        Assert.Null(ReadAndReturnAllBytes(""));
        Assert.Null(ReadAndReturnAllLines(_s.PathOf("none")));
    }

    [Fact]
    public void A_failed_read_gives_the_failure_message_in_the_record_but_reaches_the_caller_of_the_plain_form()
    {
        var huge = _s.PathOf("huge.bin");
        using (var f = new FileStream(huge, FileMode.Create)) f.SetLength(3L << 30); // sparse: larger than one array can hold

        var r = ReadAllBytes(huge);

        Assert.False(r.Success);
        Assert.StartsWith("The file is too long", r.Error);
        Assert.Contains(_s.Errors, e => e.StartsWith("ReadAllBytes,The file is too long", StringComparison.Ordinal));
        // Here the file exists but reading it fails, and the plain form lets the exception out;
        // null would make it look like a missing file.
        Assert.Throws<IOException>(() => ReadAndReturnAllBytes(huge));
    }

    [Fact]
    public void Writes_create_missing_folders_and_replace_content()
    {
        // Two folder levels are missing, and the write has to create both before the file.
        var p = _s.PathOf("new/deeper/f.txt");
        Assert.True(WriteAllText(p, "first").Success);
        Assert.True(WriteAllText(p, "second").Success);
        Assert.True(WriteAllBytes(_s.PathOf("new/b.bin"), [1, 2, 3]).Success);
        Assert.True(WriteAllLines(_s.PathOf(@"new\l.txt".Replace('\\', '/')), ["a", "b"]).Success);
        Assert.Equal("second", File.ReadAllText(p));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_s.PathOf("new/b.bin")));
        Assert.Equal(["a", "b"], File.ReadAllLines(_s.PathOf("new/l.txt")));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void A_write_onto_a_read_only_file_or_a_folder_fails_and_leaves_the_target_as_it_was()
    {
        var ro = _s.File("ro.txt", "keep");
        // Undone in the finally block, so that the sandbox is left with an ordinary file to clear
        // away.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        var folder = _s.Folder("taken");
        _s.File("taken/inside.txt", "inside");
        try
        {
            var onReadOnly = WriteAllText(ro, "lost");
            // The target name is taken by a folder, which must neither be replaced nor lose its
            // content.
            var onFolder = WriteAllBytes(folder, [1]);

            Assert.False(onReadOnly.Success);
            Assert.Contains("denied", onReadOnly.Error);
            Assert.False(onFolder.Success);
            Assert.Equal("keep", File.ReadAllText(ro));
            Assert.Equal(["inside.txt=inside"], StorageSandbox.Listing(folder));
            Assert.Empty(StorageSandbox.TempFiles(_s.Root));
            Assert.Contains(_s.Errors, e => e.StartsWith("WriteAllText,", StringComparison.Ordinal));
            Assert.Contains(_s.Errors, e => e.StartsWith("WriteAllBytes,", StringComparison.Ordinal));
        }
        finally { File.SetAttributes(ro, FileAttributes.Normal); }
    }

    [Fact]
    public void File_tests_and_lengths()
    {
        var f = _s.File("a/f.txt", "12345");
        Assert.Equal(5, GetFileLength(f));
        // -1 marks a path that is not a file, which keeps it apart from the length 0 of an empty
        // file. A folder and an empty path give the same answer.
        Assert.Equal(-1, GetFileLength(_s.PathOf("a/none")));
        Assert.Equal(-1, GetFileLength(_s.PathOf("a")));
        Assert.Equal(-1, GetFileLength(""));
        Assert.True(IsFile(f) && Exists(f) && IsDirectory(_s.PathOf("a")));
        // Exists speaks of files only: for a folder it is false, just as IsFile is.
        Assert.False(IsFile(_s.PathOf("a")) || Exists(_s.PathOf("a")) || IsDirectory(f));
        Assert.False(ValidatePath(""));
        // Creates the folder that would hold the file, not the file itself. The next check fails
        // because its parent would have to lie beneath a plain file.
        Assert.True(ValidatePath(_s.PathOf("made/here/file.txt")) && Directory.Exists(_s.PathOf("made/here")));
        Assert.False(ValidatePath(f + "/below/file.txt"));
    }

    [Fact]
    public void Move_of_a_file_is_MoveFile_and_without_overwrite_both_files_stay()
    {
        var a = _s.File("a.txt", "A");
        var b = _s.File("b.txt", "B");

        var refused = MoveFile(a, b, overwrite: false);
        // Read before the second move, which takes a away and overwrites b.
        Assert.Equal(("A", "B"), (File.ReadAllText(a), File.ReadAllText(b)));

        // Move picks the file operation because the source is a file, and it replaces the existing
        // target without being asked to.
        var moved = Move(a, b);
        Assert.False(refused.Success);
        Assert.Equal((true, ""), (moved.Success, moved.Error));
        Assert.False(File.Exists(a));
        Assert.Equal("A", File.ReadAllText(b));
    }

    [Fact]
    public void Platform_failures_carry_the_message_or_the_full_text_as_the_operation_says()
    {
        var a = _s.File("a.txt", "A");
        _s.File("full/inside.txt");

        // Unlike the writes, MoveFile does not create the missing parent folder, so the platform's
        // own error comes back.
        var moveFile = MoveFile(a, _s.PathOf("missing-folder/a.txt"));
        var deleteDir = DeleteDirectory(_s.PathOf("full"));
        // The target holds a file, which makes the move fail; onto an empty folder the same call
        // succeeds, as the table of cases shows.
        var moveDir = MoveDirectory(_s.Folder("src"), _s.PathOf("full"));

        Assert.False(moveFile.Success);
        Assert.DoesNotContain("Exception", moveFile.Error);
        // The folder operations put the whole exception text in Error, type and stack trace
        // included, while MoveFile above gives the bare message.
        Assert.All(new[] { deleteDir, moveDir }, r =>
        {
            Assert.False(r.Success);
            Assert.StartsWith("System.IO.IOException", r.Error);
            Assert.Contains(" at ", r.Error);
        });
        // None of the three failures may lose anything: the sources and the file in the full
        // folder are still there.
        Assert.True(File.Exists(a) && Directory.Exists(_s.PathOf("src")) && File.Exists(_s.PathOf("full/inside.txt")));
        Assert.Equal(["MoveFile", "DeleteDirectory", "MoveDirectory"], _s.Errors.Select(e => e[..e.IndexOf(',')]));
    }

    [Fact]
    public void The_two_folder_copies_root_the_copy_differently()
    {
        var a = _s.Folder("from/a");
        _s.File("from/a/top.txt", "top");
        _s.File("from/a/sub/deep.txt", "deep");
        _s.Folder("from/a/empty");
        var y1 = _s.Folder("y1");
        var y2 = _s.PathOf("y2");

        // The trailing slash must not hide the folder's name, since this copy is placed under it,
        // at y1/a. DirectoryUtil's copy puts the content straight into y2, which it creates
        // itself.
        Assert.True(CopyDirectory(a + "/", y1).Success);
        Assert.True(DirectoryUtil.CopyDirectory(a, y2, overwrite: false));

        Assert.Equal(["a/", "a/empty/", "a/sub/", "a/sub/deep.txt=deep", "a/top.txt=top"], StorageSandbox.Listing(y1));
        Assert.Equal(["empty/", "sub/", "sub/deep.txt=deep", "top.txt=top"], StorageSandbox.Listing(y2));
    }

    [Fact]
    public void Copies_onto_existing_files_follow_their_overwrite_rules()
    {
        var a = _s.Folder("a");
        _s.File("a/f.txt", "new");
        // Lies one level deeper than the file in z, because FileUtil's folder copy adds the
        // source's name to the destination and would otherwise meet no existing file.
        _s.File("y/a/f.txt", "old");
        _s.File("z/f.txt", "old");
        var single = _s.File("single.txt", "new");

        var fileUtilCopy = CopyDirectory(a, _s.PathOf("y"));
        var noOverwrite = DirectoryUtil.CopyDirectory(a, _s.PathOf("z"), overwrite: false);
        // Checked at once, because the overwriting copy on the next line changes this same file.
        Assert.Equal("old", File.ReadAllText(_s.PathOf("z/f.txt")));
        var overwrite = DirectoryUtil.CopyDirectory(a, _s.PathOf("z"), overwrite: true);
        // Comes after the failed folder copy, which needed the old file in place. CopyFile has no
        // such limit and replaces it.
        var copyFile = CopyFile(single, _s.PathOf("y/a/f.txt"));

        Assert.False(fileUtilCopy.Success);
        Assert.StartsWith("System.IO.IOException", fileUtilCopy.Error);
        Assert.False(noOverwrite);
        Assert.True(overwrite);
        Assert.Equal("new", File.ReadAllText(_s.PathOf("z/f.txt")));
        Assert.True(copyFile.Success);
        Assert.Equal("new", File.ReadAllText(_s.PathOf("y/a/f.txt")));
        Assert.Contains(_s.Errors, e => e.StartsWith("CopyDirectory,", StringComparison.Ordinal));
        Assert.Empty(StorageSandbox.TempFiles(_s.Root));
    }

    [Fact]
    public void DeleteFileWithSuffix_removes_matching_files_at_any_depth()
    {
        _s.File("t/a.manifest");
        _s.File("t/sub/b.manifest");
        _s.File("t/sub/c.txt");
        // Every name ends with an empty suffix, so this call has to do nothing or the whole tree
        // would go. The missing folder on the next line is likewise passed over, and the count of
        // three proves that both left the files alone.
        DeleteFileWithSuffix(_s.PathOf("t"), "");
        DeleteFileWithSuffix(_s.PathOf("none"), ".manifest");
        Assert.Equal(3, Directory.GetFiles(_s.PathOf("t"), "*", SearchOption.AllDirectories).Length);

        DeleteFileWithSuffix(_s.PathOf("t"), ".manifest");

        Assert.Equal(["sub/", "sub/c.txt=x"], StorageSandbox.Listing(_s.PathOf("t")));
    }

    [Fact]
    public void Dispose_empties_the_record()
    {
        var r = ReadAllText(_s.File("f.txt", "x"));
        Assert.True(r.Success);
        // Disposing resets the record to a failed, empty one, so a caller must take Data out
        // first.
        r.Dispose();
        Assert.Equal((false, null, ""), (r.Success, r.Data, r.Error));
    }

    [Fact]
    public void Folders_come_from_the_engine()
    {
        Assert.Equal(_s.Root, GetPersistentDataPath());
        Assert.Equal(_s.PathOf("packaged"), GetStreamingAssetsPath());
        Assert.Equal("a/b", Combine("a", "b"));
    }

    [Fact]
    public void Packaged_reads_are_one_call_each_into_AssetsUtil_and_failures_reach_the_caller()
    {
        var android = new RecordingAndroid();
        // The handler is registered for the whole process, which is why the finally block takes it
        // away again even when an assertion fails.
        AndroidBridge.Register(android);
        try
        {
            android.Answers["readFileBytesFromAssets"] = new byte[] { 7 };
            android.Answers["readFileFromAssets"] = "text";
            android.Answers["copyFileFromAssets"] = true;

            Assert.Equal([7], ReadFileBytesFromAssets("lua/a.bytes"));
            Assert.Equal("text", ReadFileFromAssets("games/v.json"));
            CopyFileFromAssets("games/v.json", _s.Root + "/v.json");
            CopyDirFromAssets("games", _s.Root + "/games");

            var cls = ApplicationConfig.JavaSrcPackage + ".Util.AssetsUtil";
            // Compares the complete list in order, so a second call for one operation would fail
            // as well as a wrong argument.
            Assert.Equal(
                [
                    $"{cls}.readFileBytesFromAssets(lua/a.bytes)", $"{cls}.readFileFromAssets(games/v.json)",
                    $"{cls}.copyFileFromAssets(games/v.json,{_s.Root}/v.json)", $"{cls}.copyDirFromAssets(games,{_s.Root}/games)",
                ],
                android.Calls);

            android.Fail = true;
            // The handler throws FileNotFoundException, and the caller sees it as an
            // AndroidCallException instead of a null result.
            Assert.Throws<AndroidCallException>(() => ReadFileFromAssets("missing"));
        }
        finally { AndroidBridge.Register(null); }
    }

    /// <summary>
    /// Plays the Android side: it writes every successful call down as one line of text and answers
    /// by method name.
    /// </summary>
    private sealed class RecordingAndroid : IAndroidStaticHandler
    {
        public readonly List<string> Calls = [];
        public readonly Dictionary<string, object> Answers = [];
        public bool Fail;

        public object? CallStatic(string className, string method, object?[] args, Type returnType)
        {
            // Throws before recording, so a failed call leaves no entry in Calls.
            if (Fail) throw new FileNotFoundException("no such packaged file");
            Calls.Add($"{className}.{method}({string.Join(",", args)})");
            // A method without a prepared answer gives null, as copyDirFromAssets does above.
            return Answers.GetValueOrDefault(method);
        }
    }
}

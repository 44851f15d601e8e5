using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using CompressionMode = System.IO.Compression.CompressionMode;
using DeflateStream = System.IO.Compression.DeflateStream;

namespace Framework;

/// <summary>
/// Standard zip archives, optionally with a password, with per-entry callbacks. Every operation returns a
/// boolean and, when given a callback, ends with its <c>OnFinished</c>. Entry names are UTF-8.
/// </summary>
public static class ZipHelper
{
    // Entry data moves in 64 KiB pieces: small pieces cost a system call each when written unbuffered.
    private const int Piece = 64 * 1024;

    /// <summary>Callbacks of an unzip run; override the ones you need.</summary>
    public class UnzipCallback
    {
        /// <summary>False skips the entry.</summary>
        public virtual bool OnPreUnzip(ZipEntry entry) => true;
        /// <summary>After an entry's file is written.</summary>
        public virtual void OnPostUnzip(ZipEntry entry) { }
        public virtual void OnFinished(bool result) { }
    }

    /// <summary>Callbacks of a zip run; override the ones you need.</summary>
    public class ZipCallback
    {
        /// <summary>False skips the file or the whole folder.</summary>
        public virtual bool OnPreZip(ZipEntry entry) => true;
        public virtual void OnPostZip(ZipEntry entry) { }
        public virtual void OnFinished(bool result) { }
    }

    private static readonly StringCodec Utf8Names = StringCodec.FromEncoding(Encoding.UTF8);

    public static bool UnzipFile(string? pZipFilePath, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (string.IsNullOrEmpty(pZipFilePath)) return Finish(pCB, false);
        // Small reads: entry data is read in pieces of its own, and the central directory is read once.
        return Unzip(() => new FileStream(pZipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096), ownsArchive: true, pOutPath, pPassword, pCB);
    }

    public static bool UnzipFile(byte[]? pFileBytes, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pFileBytes is null) return Finish(pCB, false);
        return Unzip(() => new MemoryStream(pFileBytes, writable: false), ownsArchive: true, pOutPath, pPassword, pCB);
    }

    /// <summary>Reads the archive from the stream, which stays open; a stream that cannot seek is read front to back.</summary>
    public static bool UnzipFile(Stream? pInputStream, string? pOutPath, string? pPassword = null, UnzipCallback? pCB = null)
    {
        if (pInputStream is null) return Finish(pCB, false);
        if (pInputStream.CanSeek) return Unzip(() => pInputStream, ownsArchive: false, pOutPath, pPassword, pCB);
        if (string.IsNullOrEmpty(pOutPath)) return Finish(pCB, false);
        var piece = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            var outRoot = PrepareOutput(pOutPath);
            using var zip = new ZipInputStream(pInputStream, Utf8Names) { IsStreamOwner = false };
            if (!string.IsNullOrEmpty(pPassword)) zip.Password = pPassword;
            while (zip.GetNextEntry() is { } entry)
            {
                // The reader checks each entry's CRC itself when the entry's data ends.
                UnzipEntry(entry, () => zip, ownsStream: false, verifyCrc: false, outRoot, piece, pCB);
            }
        }
        catch (Exception e) { return Failed("[UnzipFile]: ", e, pCB); }
        finally { ArrayPool<byte>.Shared.Return(piece); }
        return Finish(pCB, true);
    }

    private static bool Unzip(Func<Stream> open, bool ownsArchive, string? pOutPath, string? pPassword, UnzipCallback? pCB)
    {
        if (string.IsNullOrEmpty(pOutPath)) return Finish(pCB, false);
        var piece = ArrayPool<byte>.Shared.Rent(Piece);
        try
        {
            var outRoot = PrepareOutput(pOutPath);
            var archive = open();
            // Closed here even when the directory cannot be read.
            using var owned = ownsArchive ? archive : null;
            using var zip = new ZipFile(archive, leaveOpen: true, Utf8Names);
            if (!string.IsNullOrEmpty(pPassword)) zip.Password = pPassword;
            foreach (ZipEntry entry in zip)
            {
                // The archive's entry streams do not check CRCs; the writer does, so damaged data never lands.
                UnzipEntry(entry, () => OpenEntry(zip, archive, entry), ownsStream: true, verifyCrc: true, outRoot, piece, pCB);
            }
        }
        catch (Exception e) { return Failed("[UnzipFile]: ", e, pCB); }
        finally { ArrayPool<byte>.Shared.Return(piece); }
        return Finish(pCB, true);
    }

    /// <summary>
    /// The entry's data. Plain stored and deflated entries are read straight from the archive, deflated ones
    /// through the platform's inflater: the zip library makes a fresh inflater with its own window for every
    /// entry, some 40 KB each, which for an archive of a thousand files was most of what an unzip allocated.
    /// Encrypted entries, other methods and anything whose local header does not match go through the library.
    /// </summary>
    private static Stream OpenEntry(ZipFile zip, Stream archive, ZipEntry entry)
    {
        var method = entry.CompressionMethod;
        if (entry.IsCrypted || (method != CompressionMethod.Deflated && method != CompressionMethod.Stored)) return zip.GetInputStream(entry);
        var start = DataStart(archive, entry);
        if (start < 0) return zip.GetInputStream(entry);
        var data = new EntryData(archive, start, entry.CompressedSize);
        return method == CompressionMethod.Stored ? data : new DeflateStream(data, CompressionMode.Decompress);
    }

    // Local file header: signature, then the fields at these offsets; the name and extra field follow it.
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int LocalHeaderSize = 30, LocalMethodAt = 8, LocalNameLengthAt = 26, LocalExtraLengthAt = 28;

    /// <summary>Where the entry's data begins, or -1 when its local header is not where and what the directory says.</summary>
    private static long DataStart(Stream archive, ZipEntry entry)
    {
        if (entry.Offset < 0 || entry.CompressedSize < 0 || entry.Offset > archive.Length - LocalHeaderSize) return -1;
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        archive.Position = entry.Offset;
        archive.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature) return -1;
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[LocalMethodAt..]) != (int)entry.CompressionMethod) return -1;
        var start = entry.Offset + LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(header[LocalNameLengthAt..])
                    + BinaryPrimitives.ReadUInt16LittleEndian(header[LocalExtraLengthAt..]);
        return start <= archive.Length - entry.CompressedSize ? start : -1;
    }

    /// <summary>
    /// One entry's stored bytes, read from the shared archive stream: each read seeks first, since the zip
    /// library reads the same stream between entries.
    /// </summary>
    private sealed class EntryData(Stream archive, long start, long length) : Stream
    {
        private long _position;

        public override int Read(Span<byte> buffer)
        {
            var n = (int)Math.Min(buffer.Length, length - _position);
            if (n <= 0) return 0;
            archive.Position = start + _position;
            n = archive.Read(buffer[..n]);
            if (n == 0) throw new EndOfStreamException("The archive ends inside an entry's data");
            _position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static string PrepareOutput(string pOutPath)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(PathUtil.Normalize(pOutPath)!));
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Writes one entry. A name that would place it outside the output folder is refused with a failure.</summary>
    private static void UnzipEntry(ZipEntry entry, Func<Stream> open, bool ownsStream, bool verifyCrc, string outRoot, byte[] piece, UnzipCallback? pCB)
    {
        if (string.IsNullOrEmpty(entry.Name) || pCB?.OnPreUnzip(entry) == false) return;
        var target = TargetInside(outRoot, entry.Name)
                     ?? throw new ZipException("Refused entry \"" + entry.Name + "\": its path leaves the output folder " + outRoot);
        if (entry.IsDirectory)
        {
            Directory.CreateDirectory(target);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var input = open();
        try
        {
            // Written straight from the shared piece buffer: no per-file buffer for archives of many small files.
            SafeFile.Write(target, output => CopyEntry(entry, input, output, piece, verifyCrc), bufferSize: 0);
        }
        finally
        {
            if (ownsStream) input.Dispose();
        }
        pCB?.OnPostUnzip(entry);
    }

    private static void CopyEntry(ZipEntry entry, Stream input, Stream output, byte[] piece, bool verifyCrc)
    {
        var crc = verifyCrc ? new Crc32() : null;
        long total = 0;
        int n;
        while ((n = input.Read(piece, 0, Piece)) > 0)
        {
            output.Write(piece, 0, n);
            crc?.Update(new ArraySegment<byte>(piece, 0, n));
            total += n;
        }
        if (entry.Size >= 0 && total != entry.Size)
            throw new ZipException($"Entry {entry.Name} holds {total} bytes, the archive says {entry.Size}");
        // AES entries carry their own authentication code and may leave the CRC empty.
        if (crc != null && entry.HasCrc && entry.AESKeySize == 0 && crc.Value != entry.Crc)
            throw new ZipException($"CRC mismatch in entry {entry.Name}");
    }

    /// <summary>
    /// The entry's place under <paramref name="outRoot"/>, or null for a name that is absolute, carries a
    /// drive letter or a ".." part, or otherwise resolves outside the folder.
    /// </summary>
    internal static string? TargetInside(string outRoot, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return null;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return null;
        foreach (var part in name.Split('/'))
        {
            if (part == "..") return null;
        }
        var target = Path.GetFullPath(Path.Combine(outRoot, name));
        var root = outRoot + Path.DirectorySeparatorChar;
        return target.StartsWith(root, StringComparison.Ordinal) || target == outRoot ? target : null;
    }

    /// <summary>
    /// Writes the listed files and folders (folders with their contents) into a new archive at
    /// <paramref name="pZipFilePath"/>. The archive appears there only once it is complete.
    /// </summary>
    public static bool Zip(string[]? pFileOrDirArray, string? pZipFilePath, string? pPassword = null, ZipCallback? pCB = null, int pZipLevel = 6)
    {
        if (pFileOrDirArray is null || string.IsNullOrEmpty(pZipFilePath)) return Finish(pCB, false);
        string? temp = null;
        try
        {
            var final = Path.GetFullPath(PathUtil.Normalize(pZipFilePath)!);
            temp = SafeFile.TempPathFor(final);
            var ok = true;
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            using (var zip = new ZipOutputStream(file, Utf8Names) { IsStreamOwner = false })
            {
                zip.SetLevel(pZipLevel);
                if (!string.IsNullOrEmpty(pPassword)) zip.Password = pPassword;
                var run = new ZipRun(zip, pCB, temp);
                foreach (var path in pFileOrDirArray)
                {
                    var p = PathUtil.Normalize(path);
                    if (Directory.Exists(p)) ok = run.AddDirectory(p!, string.Empty);
                    else if (File.Exists(p)) ok = run.AddFile(p!, string.Empty);
                    else
                    {
                        DDebug.LogError("[ZipUtility.Zip]: not a file or folder: " + path);
                        ok = false;
                    }
                    if (!ok || run.Broken) break;
                }
                ok &= !run.Broken;
                if (ok) zip.Finish();
            }
            if (!ok)
            {
                SafeFile.TryDelete(temp);
                return Finish(pCB, false);
            }
            File.Move(temp, final, overwrite: true);
        }
        catch (Exception e)
        {
            if (temp != null) SafeFile.TryDelete(temp);
            return Failed("[ZipUtility.Zip]: ", e, pCB);
        }
        return Finish(pCB, true);
    }

    /// <summary>The folder's last name followed by "/", or empty text when the folder does not exist.</summary>
    public static string GetDirName(string? pPath)
    {
        if (!Directory.Exists(pPath)) return string.Empty;
        var parts = pPath!.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? string.Empty : parts[^1] + "/";
    }

    /// <summary>Creates the parent folder of a file path when missing; false when the path has none.</summary>
    public static bool CheckAndCreatePathByFile(string? filePath)
    {
        var dir = PathUtil.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(dir)) return false;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        return true;
    }

    private static bool Finish(UnzipCallback? cb, bool result)
    {
        cb?.OnFinished(result);
        return result;
    }

    private static bool Finish(ZipCallback? cb, bool result)
    {
        cb?.OnFinished(result);
        return result;
    }

    private static bool Failed(string words, Exception e, UnzipCallback? cb)
    {
        DDebug.LogError(words + e);
        return Finish(cb, false);
    }

    private static bool Failed(string words, Exception e, ZipCallback? cb)
    {
        DDebug.LogError(words + e);
        return Finish(cb, false);
    }

    /// <summary>One zip run: the file and folder steps over one output archive.</summary>
    private sealed class ZipRun(ZipOutputStream zip, ZipCallback? cb, string archivePath)
    {
        /// <summary>Set when a step failed after its entry was begun: the archive cannot be finished.</summary>
        public bool Broken { get; private set; }

        public bool AddFile(string path, string parentPath)
        {
            var begun = false;
            try
            {
                if (Path.GetFullPath(path) == archivePath) return true;
                var entry = NewEntry(parentPath + Path.GetFileName(path), FileAttributesUnix);
                if (cb?.OnPreZip(entry) == false) return true;
                // Opened before the entry is begun, so an unreadable file leaves no trace in the archive.
                using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
                entry.Size = input.Length;
                begun = true;
                zip.PutNextEntry(entry);
                CopyExactly(input, zip, entry.Size);
                zip.CloseEntry();
                cb?.OnPostZip(entry);
                return true;
            }
            catch (Exception e)
            {
                if (begun) Broken = true;
                DDebug.LogError("[ZipUtility.ZipFile]: " + e);
                return false;
            }
        }

        public bool AddDirectory(string path, string parentPath)
        {
            try
            {
                var entry = NewEntry(parentPath + GetDirName(path), FolderAttributesUnix);
                entry.Size = 0;
                entry.CompressionMethod = CompressionMethod.Stored;
                if (cb?.OnPreZip(entry) == false) return true;
                zip.PutNextEntry(entry);
                zip.CloseEntry();
                foreach (var file in Sorted(Directory.GetFiles(path)))
                {
                    // A file that cannot be added is logged by the file step; the folder goes on.
                    AddFile(file, entry.Name);
                    if (Broken) return false;
                }
                foreach (var sub in Sorted(Directory.GetDirectories(path)))
                {
                    if (!AddDirectory(sub, entry.Name)) return false;
                }
                cb?.OnPostZip(entry);
                return true;
            }
            catch (Exception e)
            {
                DDebug.LogError("[ZipDirectory]: " + e);
                return false;
            }
        }

        // Unix permission bits in the high half of the external attributes; 0x10 marks a folder for DOS readers.
        private const int FileAttributesUnix = 0x81A4 << 16;         // regular file, rw-r--r--
        private const int FolderAttributesUnix = (0x41ED << 16) | 0x10; // folder, rwxr-xr-x

        /// <summary>
        /// An entry stamped now, with a UTF-8 name and a Unix origin: names marked as coming from DOS get
        /// recoded by common unzip tools, which garbles non-ASCII names.
        /// </summary>
        private static ZipEntry NewEntry(string name, int attributes) => new(name)
        {
            DateTime = DateTime.Now,
            IsUnicodeText = true,
            HostSystem = (int)HostSystemID.Unix,
            ExternalFileAttributes = attributes,
        };

        private static string[] Sorted(string[] paths)
        {
            Array.Sort(paths, StringComparer.Ordinal);
            return paths;
        }

        /// <summary>Copies the length the entry was declared with; a file that changes meanwhile fails the step.</summary>
        private static void CopyExactly(Stream input, Stream output, long length)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Piece);
            try
            {
                var left = length;
                while (left > 0)
                {
                    var n = input.Read(buffer, 0, (int)Math.Min(Piece, left));
                    if (n == 0) throw new IOException("The file became shorter while it was being added");
                    output.Write(buffer, 0, n);
                    left -= n;
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
    }
}

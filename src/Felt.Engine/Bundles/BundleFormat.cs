using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Felt.Engine;

/// <summary>What a bundle entry holds. Stored as one byte in the table of contents; values are fixed.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Sprite = 2,
    SpriteAtlas = 3,
    Font = 4,
    AudioClip = 5,
    Text = 6,
    Data = 7,
    Template = 8,
    Scene = 9,
    Material = 10,
    AnimationClip = 11,
    AnimatorController = 12,
    Manifest = 13,
}

/// <summary>
/// Layout of a bundle file. Everything is little-endian and counted from the data start, which
/// follows a prefix whose length the loader is told (the prefix itself is ignored):
/// <code>
/// header (40 bytes): magic "FELTPACK", u16 version, u16 flags, u32 header size,
///                    u64 toc offset, u32 toc length, u32 toc CRC-32, u64 data length
/// entries:           the stored bytes of each entry (raw or deflated data trees)
/// toc:               varint-string bundle name, varint count, then per entry: varint-string name,
///                    u8 kind, u8 compression, u64 offset, u32 stored length, u32 raw length, u32 CRC-32 of the raw bytes
/// </code>
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "FELTPACK"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 40;
    public const int MaxEntries = 1 << 20;
    /// <summary>No single entry may inflate to more than this (a forged length cannot take the memory).</summary>
    public const int MaxEntrySize = 512 * 1024 * 1024;
    /// <summary>
    /// Deflate cannot expand data by more than 1032 to 1: a deflated entry that claims more than this many raw
    /// bytes per stored byte (plus a little for tiny streams) is forged, and is refused before memory is taken.
    /// </summary>
    public const int MaxDeflateRatio = 1032;
    public const int DeflateSlack = 64;
    /// <summary>Entries smaller than this are stored raw; larger ones are deflated when that saves a tenth.</summary>
    public const int CompressFrom = 512;
    /// <summary>With no prefix length given, the header is looked for this far into the file.</summary>
    public const int PrefixSearch = 64;

    public const byte StoredRaw = 0;
    public const byte StoredDeflate = 1;

    /// <summary>The loader's texts for a missing, a damaged and an incompatible file.</summary>
    public const string MissingFileText = "Unable to open archive file:";
    public const string DamagedHeaderText = "Unable to read header from archive file:";
    public const string WrongVersionText = "can't be loaded because it was not built with the right version or build target.";

    /// <summary>Where each header field starts, counted from the data start.</summary>
    public static class HeaderField
    {
        public const int Magic = 0;
        public const int Version = 8;
        public const int Flags = 10;
        public const int HeaderSize = 12;
        public const int TocOffset = 16;
        public const int TocLength = 24;
        public const int TocCrc = 28;
        public const int DataLength = 32;
    }
}

/// <summary>One table-of-contents row.</summary>
internal readonly struct BundleEntry(string name, AssetKind kind, byte compression, long offset, int storedLength, int rawLength, uint crc)
{
    public readonly string Name = name;
    public readonly AssetKind Kind = kind;
    public readonly byte Compression = compression;
    public readonly long Offset = offset;
    public readonly int StoredLength = storedLength;
    public readonly int RawLength = rawLength;
    public readonly uint Crc = crc;
}

/// <summary>Why a bundle file was refused; <see cref="Message"/> is the line to log.</summary>
internal sealed class BundleOpenException(string message) : Exception(message);

/// <summary>Where a bundle's bytes are: a file kept open and read in place, or memory (a download).</summary>
internal sealed class BundleSource : IDisposable
{
    private readonly SafeFileHandle? _file;
    private readonly byte[]? _memory;

    private BundleSource(SafeFileHandle? file, byte[]? memory, long dataStart, long dataLength)
    {
        _file = file;
        _memory = memory;
        DataStart = dataStart;
        DataLength = dataLength;
    }

    public long DataStart { get; private set; }
    public long DataLength { get; private set; }

    public static BundleSource OpenFile(string path, long length) => new(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess), null, 0, length);
    public static BundleSource FromMemory(byte[] bytes) => new(null, bytes, 0, bytes.Length);

    public void SetData(long start, long length)
    {
        DataStart = start;
        DataLength = length;
    }

    /// <summary>Reads bytes at a data-relative offset; the caller has checked the range.</summary>
    public void Read(long offset, Span<byte> into)
    {
        var at = DataStart + offset;
        if (_memory is not null)
        {
            _memory.AsSpan((int)at, into.Length).CopyTo(into);
            return;
        }
        var done = 0;
        while (done < into.Length)
        {
            var n = RandomAccess.Read(_file!, into[done..], at + done);
            if (n <= 0) throw new DataFormatException("file ends early");
            done += n;
        }
    }

    /// <summary>Reads absolute bytes (before the data start is known).</summary>
    public int ReadAbsolute(long at, Span<byte> into)
    {
        if (_memory is not null)
        {
            if (at >= _memory.Length) return 0;
            var n = (int)Math.Min(into.Length, _memory.Length - at);
            _memory.AsSpan((int)at, n).CopyTo(into);
            return n;
        }
        var done = 0;
        while (done < into.Length)
        {
            var n = RandomAccess.Read(_file!, into[done..], at + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>A bundle's header and table of contents, read and checked; the entries stay where they are.</summary>
internal sealed class BundleFile
{
    private BundleFile(BundleSource source, string name, BundleEntry[] entries)
    {
        Source = source;
        Name = name;
        Entries = entries;
    }

    public BundleSource Source { get; }
    public string Name { get; }
    public BundleEntry[] Entries { get; }

    /// <summary>
    /// Checks the header and reads the table of contents. <paramref name="dataOffset"/> is the prefix
    /// length; 0 also finds a header within the first <see cref="BundleFormat.PrefixSearch"/> bytes.
    /// Throws <see cref="BundleOpenException"/> with the line to log.
    /// </summary>
    public static BundleFile Open(BundleSource source, long totalLength, long dataOffset, string displayPath, uint crc)
    {
        if (dataOffset < 0 || dataOffset > totalLength - BundleFormat.HeaderSize) throw Damaged(displayPath);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        var start = dataOffset;
        if (source.ReadAbsolute(start, header) != header.Length) throw Damaged(displayPath);
        if (!header.Slice(BundleFormat.HeaderField.Magic, BundleFormat.Magic.Length).SequenceEqual(BundleFormat.Magic))
        {
            if (dataOffset != 0) throw Damaged(displayPath);
            start = FindHeader(source, totalLength);
            if (start < 0 || source.ReadAbsolute(start, header) != header.Length) throw Damaged(displayPath);
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[BundleFormat.HeaderField.Version..]);
        if (version != BundleFormat.Version)
            throw new BundleOpenException("Bundle '" + displayPath + "' " + BundleFormat.WrongVersionText + " (file version " + version + ", expected " + BundleFormat.Version + ")");
        var headerSize = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.HeaderField.HeaderSize..]);
        var tocOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.HeaderField.TocOffset..]);
        var tocLength = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.HeaderField.TocLength..]);
        var tocCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[BundleFormat.HeaderField.TocCrc..]);
        var dataLength = BinaryPrimitives.ReadUInt64LittleEndian(header[BundleFormat.HeaderField.DataLength..]);
        if (headerSize != BundleFormat.HeaderSize || dataLength != (ulong)(totalLength - start) ||
            tocOffset < headerSize || tocOffset > dataLength || tocLength > dataLength - tocOffset || tocLength > 256 * 1024 * 1024)
            throw Damaged(displayPath);
        source.SetData(start, (long)dataLength);
        var toc = new byte[tocLength];
        source.Read((long)tocOffset, toc);
        if (Crc32.Compute(toc) != tocCrc) throw Damaged(displayPath);
        if (crc != 0)
        {
            var actual = Crc32.OfSource(source, (long)dataLength);
            if (actual != crc) throw new BundleOpenException("Bundle '" + displayPath + "' failed its checksum (expected " + crc + ", found " + actual + ")");
        }
        try
        {
            var r = new SpanReader(toc);
            var name = r.String();
            var count = r.Count();
            if (count > BundleFormat.MaxEntries) throw new DataFormatException("too many entries");
            var entries = new BundleEntry[count];
            var seen = new HashSet<(string, AssetKind)>();
            for (var i = 0; i < count; i++)
            {
                var entryName = r.String();
                var kind = (AssetKind)r.Byte();
                var compression = r.Byte();
                var offset = r.UInt64();
                var stored = r.UInt32();
                var raw = r.UInt32();
                var entryCrc = r.UInt32();
                if (offset < headerSize || offset > tocOffset || stored > tocOffset - offset || raw > BundleFormat.MaxEntrySize ||
                    compression > BundleFormat.StoredDeflate || (compression == BundleFormat.StoredRaw && raw != stored) ||
                    (compression == BundleFormat.StoredDeflate && raw > (ulong)stored * BundleFormat.MaxDeflateRatio + BundleFormat.DeflateSlack) ||
                    !seen.Add((entryName.ToLowerInvariant(), kind)))
                    throw new DataFormatException("entry " + i + " is out of bounds");
                entries[i] = new BundleEntry(entryName, kind, compression, (long)offset, (int)stored, (int)raw, entryCrc);
            }
            if (r.Remaining != 0) throw new DataFormatException("table of contents has trailing bytes");
            return new BundleFile(source, name, entries);
        }
        catch (DataFormatException) { throw Damaged(displayPath); }
    }

    private static long FindHeader(BundleSource source, long totalLength)
    {
        Span<byte> probe = stackalloc byte[BundleFormat.PrefixSearch + 8];
        var n = source.ReadAbsolute(0, probe);
        var at = probe[..n].IndexOf(BundleFormat.Magic);
        return at > 0 && at + BundleFormat.HeaderSize <= totalLength ? at : -1;
    }

    private static BundleOpenException Damaged(string path) => new(BundleFormat.DamagedHeaderText + " " + path);

    /// <summary>The raw bytes of an entry: read, inflated and checked. Safe on any thread.</summary>
    public byte[] ReadEntry(in BundleEntry e)
    {
        var stored = new byte[e.StoredLength];
        Source.Read(e.Offset, stored);
        byte[] raw;
        if (e.Compression == BundleFormat.StoredRaw)
        {
            raw = stored;
        }
        else
        {
            raw = new byte[e.RawLength];
            try
            {
                using var z = new DeflateStream(new MemoryStream(stored, writable: false), CompressionMode.Decompress);
                var done = 0;
                while (done < raw.Length)
                {
                    var n = z.Read(raw, done, raw.Length - done);
                    if (n == 0) break;
                    done += n;
                }
                if (done != raw.Length || z.ReadByte() != -1) throw new DataFormatException("entry '" + e.Name + "' inflates to the wrong length");
            }
            catch (InvalidDataException) { throw new DataFormatException("entry '" + e.Name + "' is not valid deflate data"); }
        }
        if (Crc32.Compute(raw) != e.Crc) throw new DataFormatException("entry '" + e.Name + "' fails its checksum");
        return raw;
    }
}

/// <summary>Writes bundle files. Entries are written in name order, so the same entries always give the same bytes.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Raw)> _entries = [];

    public BundleWriter(string bundleName) => BundleName = bundleName ?? string.Empty;

    public string BundleName { get; }

    public int Count => _entries.Count;

    public void Add(string name, AssetKind kind, DataValue payload) => Add(name, kind, DataCodec.Encode(payload));

    public void Add(string name, AssetKind kind, byte[] raw)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var e in _entries)
        {
            if (e.Kind == kind && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("bundle '" + BundleName + "' already has a " + kind + " named '" + name + "'", nameof(name));
        }
        _entries.Add((name, kind, raw));
    }

    /// <summary>The bundle data (no prefix).</summary>
    public byte[] ToBytes()
    {
        var sorted = _entries.OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Kind).ToList();
        var w = new ArrayWriter();
        w.Span(new byte[BundleFormat.HeaderSize]);
        var rows = new List<(string, AssetKind, byte, long, int, int, uint)>();
        foreach (var (name, kind, raw) in sorted)
        {
            var stored = raw;
            byte compression = BundleFormat.StoredRaw;
            if (raw.Length >= BundleFormat.CompressFrom)
            {
                var packed = Deflate(raw);
                if (packed.Length <= raw.Length - raw.Length / 10)
                {
                    stored = packed;
                    compression = BundleFormat.StoredDeflate;
                }
            }
            rows.Add((name, kind, compression, w.Length, stored.Length, raw.Length, Crc32.Compute(raw)));
            w.Span(stored);
        }
        var tocOffset = w.Length;
        var toc = new ArrayWriter();
        toc.String(BundleName);
        toc.VarUInt((ulong)rows.Count);
        foreach (var (name, kind, compression, offset, storedLength, rawLength, crc) in rows)
        {
            toc.String(name);
            toc.Byte((byte)kind);
            toc.Byte(compression);
            toc.UInt64((ulong)offset);
            toc.UInt32((uint)storedLength);
            toc.UInt32((uint)rawLength);
            toc.UInt32(crc);
        }
        w.Span(toc.Written);
        var bytes = w.ToArray();
        var h = bytes.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[BundleFormat.HeaderField.Version..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[BundleFormat.HeaderField.Flags..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h[BundleFormat.HeaderField.HeaderSize..], BundleFormat.HeaderSize);
        BinaryPrimitives.WriteUInt64LittleEndian(h[BundleFormat.HeaderField.TocOffset..], (ulong)tocOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(h[BundleFormat.HeaderField.TocLength..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[BundleFormat.HeaderField.TocCrc..], Crc32.Compute(toc.Written));
        BinaryPrimitives.WriteUInt64LittleEndian(h[BundleFormat.HeaderField.DataLength..], (ulong)bytes.Length);
        return bytes;
    }

    /// <summary>Writes the file: <paramref name="prefixLength"/> zero bytes, then the bundle data. Returns the data's content hash.</summary>
    public ContentHash WriteFile(string path, int prefixLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(prefixLength);
        var data = ToBytes();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(new byte[prefixLength]);
            f.Write(data);
        }
        File.Move(tmp, path, overwrite: true);
        return ContentHash.Of(data);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }
}

/// <summary>A 128-bit content hash of a bundle's data (MD5), written as 32 lower-case hex digits.</summary>
public readonly struct ContentHash : IEquatable<ContentHash>
{
    private readonly ulong _high, _low;

    public ContentHash(ulong high, ulong low)
    {
        _high = high;
        _low = low;
    }

    public bool IsValid => _high != 0 || _low != 0;

    public static ContentHash Of(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[16];
        MD5.HashData(data, h);
        return new ContentHash(BinaryPrimitives.ReadUInt64BigEndian(h), BinaryPrimitives.ReadUInt64BigEndian(h[8..]));
    }

    public static ContentHash Parse(string hex)
    {
        if (!TryParse(hex, out var h)) throw new FormatException("not a 32-digit hex content hash: " + hex);
        return h;
    }

    public static bool TryParse(string? hex, out ContentHash hash)
    {
        hash = default;
        if (hex is null || hex.Length != 32) return false;
        if (!ulong.TryParse(hex.AsSpan(0, 16), System.Globalization.NumberStyles.HexNumber, null, out var hi) ||
            !ulong.TryParse(hex.AsSpan(16, 16), System.Globalization.NumberStyles.HexNumber, null, out var lo)) return false;
        hash = new ContentHash(hi, lo);
        return true;
    }

    public bool Equals(ContentHash o) => _high == o._high && _low == o._low;
    public override bool Equals(object? obj) => obj is ContentHash h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_high, _low);
    public static bool operator ==(ContentHash a, ContentHash b) => a.Equals(b);
    public static bool operator !=(ContentHash a, ContentHash b) => !a.Equals(b);
    public override string ToString() => _high.ToString("x16") + _low.ToString("x16");
}

/// <summary>CRC-32 (IEEE), the checksum of tables of contents, entries and whole bundles.</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256 * 8];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (var i = 0; i < 256; i++)
        {
            for (var s = 1; s < 8; s++) t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(~0u, data);

    internal static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Table;
        while (data.Length >= 8)
        {
            var a = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            var b = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)] ^
                  t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
            data = data[8..];
        }
        foreach (var x in data) crc = t[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    internal static uint OfSource(BundleSource source, long length)
    {
        var buffer = new byte[1 << 16];
        var crc = ~0u;
        for (long at = 0; at < length; at += buffer.Length)
        {
            var n = (int)Math.Min(buffer.Length, length - at);
            source.Read(at, buffer.AsSpan(0, n));
            crc = Update(crc, buffer.AsSpan(0, n));
        }
        return ~crc;
    }
}

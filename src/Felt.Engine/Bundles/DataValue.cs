/*
 * Holds data as a tree of typed nodes and converts that tree to and from a compact byte form.
 * Factories on DataValue build the nodes, filling in the properties their kind uses, so callers
 * check Kind first or go through the getters with fallbacks. Encode walks the tree depth first
 * into a growing ArrayWriter, and Decode makes the same walk over a SpanReader whose position
 * advances with each read. The two walks must stay mirror images: a value's parts are told apart
 * by order alone, so a change on one side misreads what follows. Malformed bytes surface as
 * DataFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Felt.Engine;

/// <summary>
/// The numbers are written as the kind byte, so renumbering a member makes existing data
/// unreadable. New values must stay below 0x80, because DataCodec uses the top bit for its short
/// float tag.
/// </summary>
public enum DataKind : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bytes = 6,
    Array = 7,
    Map = 8,
    /// <summary>An object of the same template, by its index in the template's object list.</summary>
    ObjectRef = 9,
    /// <summary>A component of an object of the same template: object index and component type name.</summary>
    ComponentRef = 10,
    /// <summary>An asset: bundle name (empty: the same bundle), asset name, and an atlas name for late-bound sprites.</summary>
    AssetRef = 11,
}

/// <summary>
/// A node of the generic data tree that every bundle entry is stored as: JSON-like values plus
/// references to template objects, components and assets. Maps keep their key order.
/// </summary>
public sealed class DataValue
{
    /// <summary>
    /// These three kinds carry no payload, so one shared instance of each serves the whole process,
    /// and decoding returns these same instances.
    /// </summary>
    public static readonly DataValue Null = new(DataKind.Null);
    public static readonly DataValue True = new(DataKind.True);
    public static readonly DataValue False = new(DataKind.False);

    /// <summary>
    /// Private, so nodes come only from the factories below, which pair each kind with its payload.
    /// </summary>
    private DataValue(DataKind kind) => Kind = kind;

    public DataKind Kind { get; private init; }
    /// <summary>
    /// The value of an Int node, and the object index of an ObjectRef or ComponentRef.
    /// </summary>
    public long Int { get; private init; }
    public double Float { get; private init; }
    /// <summary>String value; the component type of a component reference; the asset name of an asset reference.</summary>
    public string Text { get; private init; } = string.Empty;
    /// <summary>Bundle of an asset reference.</summary>
    public string Bundle { get; private init; } = string.Empty;
    /// <summary>Atlas of a late-bound sprite reference.</summary>
    public string Atlas { get; private init; } = string.Empty;
    /// <summary>
    /// After decoding, this is a window into the buffer given to Decode, not a copy.
    /// </summary>
    public ReadOnlyMemory<byte> Bytes { get; private init; }
    /// <summary>
    /// Null unless Kind is Array, so test Kind before use. The list itself stays open to changes
    /// after the node is built.
    /// </summary>
    public List<DataValue> Items { get; private init; } = null!;
    /// <summary>
    /// Null unless Kind is Map. A list of pairs keeps key order, at the price of a linear search
    /// per lookup. Adding to it directly skips the duplicate check that With makes.
    /// </summary>
    public List<KeyValuePair<string, DataValue>> Fields { get; private init; } = null!;

    public static DataValue Bool(bool b) => b ? True : False;
    public static DataValue Integer(long v) => new(DataKind.Int) { Int = v };
    public static DataValue Number(double v) => new(DataKind.Float) { Float = v };
    /// <summary>
    /// A null string becomes the Null node, so a map field set to a null string exists but
    /// GetString answers its fallback.
    /// </summary>
    public static DataValue Str(string? s) => s is null ? Null : new DataValue(DataKind.String) { Text = s };
    public static DataValue Blob(ReadOnlyMemory<byte> b) => new(DataKind.Bytes) { Bytes = b };
    /// <summary>
    /// Keeps the caller's list rather than copying it, so later changes to that list show in the
    /// node; the params overload below makes a new list.
    /// </summary>
    public static DataValue List(List<DataValue>? items = null) => new(DataKind.Array) { Items = items ?? [] };
    public static DataValue List(params DataValue[] items) => new(DataKind.Array) { Items = [.. items] };
    public static DataValue NewMap() => new(DataKind.Map) { Fields = [] };
    /// <summary>
    /// The index must not be negative: it is written as unsigned, and reading refuses a value above
    /// int.MaxValue.
    /// </summary>
    public static DataValue ObjectRef(int index) => new(DataKind.ObjectRef) { Int = index };
    public static DataValue ComponentRef(int index, string componentType) => new(DataKind.ComponentRef) { Int = index, Text = componentType };
    public static DataValue AssetRef(string bundle, string asset, string atlas = "") =>
        new(DataKind.AssetRef) { Bundle = bundle ?? string.Empty, Text = asset, Atlas = atlas ?? string.Empty };

    public bool IsNumber => Kind is DataKind.Int or DataKind.Float;
    /// <summary>
    /// Meaningful only when IsNumber holds; other kinds give 0, because their Float is never set.
    /// </summary>
    public double AsDouble => Kind == DataKind.Int ? Int : Float;

    /// <summary>Adds (or replaces) a field of a map; returns the map.</summary>
    public DataValue With(string key, DataValue value)
    {
        if (Kind != DataKind.Map) throw new InvalidOperationException("not a map");
        for (var i = 0; i < Fields.Count; i++)
        {
            // Replacing in place keeps the key's position, so updating a field does not reorder
            // the encoded map.
            if (Fields[i].Key == key) { Fields[i] = new(key, value); return this; }
        }
        Fields.Add(new(key, value));
        return this;
    }

    public DataValue With(string key, string value) => With(key, Str(value));
    public DataValue With(string key, long value) => With(key, Integer(value));
    public DataValue With(string key, double value) => With(key, Number(value));
    public DataValue With(string key, bool value) => With(key, Bool(value));

    /// <summary>A field of a map, or null when absent (or this is not a map).</summary>
    public DataValue? this[string key]
    {
        get
        {
            // Fields is null on other kinds, so this test also lets the getters below be called on
            // a node of the wrong kind.
            if (Kind != DataKind.Map) return null;
            foreach (var f in Fields)
            {
                // Keys match by exact, case-sensitive comparison, and the first match wins if a
                // decoded map repeats a key.
                if (f.Key == key) return f.Value;
            }
            return null;
        }
    }

    /// <summary>
    /// Nothing is converted: a field holding the number 5 yields the fallback, just as an absent
    /// one does.
    /// </summary>
    public string GetString(string key, string fallback = "") => this[key] is { Kind: DataKind.String } v ? v.Text : fallback;
    /// <summary>
    /// Accepts both number kinds; a fraction is cut toward zero, so 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public long GetInt(string key, long fallback = 0) => this[key] is { IsNumber: true } v ? (long)v.AsDouble : fallback;
    public double GetDouble(string key, double fallback = 0) => this[key] is { IsNumber: true } v ? v.AsDouble : fallback;
    /// <summary>
    /// True and False answer for themselves, and any other kind counts as absent. With a fallback
    /// of true, a field holding Int 0 therefore gives true.
    /// </summary>
    public bool GetBool(string key, bool fallback = false) => this[key] is { } v ? v.Kind == DataKind.True || (v.Kind != DataKind.False ? fallback : false) : fallback;

    /// <summary>
    /// Meant for people to read: strings are not escaped and bytes show only their length, so the
    /// text cannot be parsed back. The last arm serves AssetRef.
    /// </summary>
    public override string ToString() => Kind switch
    {
        DataKind.Null => "null",
        DataKind.True => "true",
        DataKind.False => "false",
        DataKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        DataKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        DataKind.String => "\"" + Text + "\"",
        DataKind.Bytes => "bytes[" + Bytes.Length + "]",
        DataKind.Array => "[" + string.Join(", ", Items) + "]",
        DataKind.Map => "{" + string.Join(", ", Fields.Select(f => f.Key + ": " + f.Value)) + "}",
        DataKind.ObjectRef => "object#" + Int,
        DataKind.ComponentRef => "object#" + Int + "/" + Text,
        _ => "asset " + Bundle + ":" + Text + (Atlas.Length > 0 ? " (atlas " + Atlas + ")" : ""),
    };
}

/// <summary>A bundle entry or template whose bytes do not hold what they should.</summary>
public sealed class DataFormatException(string message) : Exception(message);

/// <summary>
/// The compact binary form of a data tree: a kind byte, then the value. Integers are zig-zag
/// varints, floats are 4 bytes when exact and 8 otherwise, strings and bytes carry a varint length.
/// Reading checks every length against the bytes left and limits nesting.
/// </summary>
public static class DataCodec
{
    /// <summary>
    /// 0x80 | 4 = 0x84, a tag that exists only in the bytes. Both float tags decode to
    /// DataKind.Float.
    /// </summary>
    private const byte Float32Tag = 0x80 | (byte)DataKind.Float;
    /// <summary>
    /// The root is at depth 0, so a value may sit inside at most 64 containers. Encode and Decode
    /// share the limit, so a tree is not written that is too deep to read back.
    /// </summary>
    private const int MaxDepth = 64;

    public static byte[] Encode(DataValue value)
    {
        var w = new ArrayWriter();
        Write(w, value, 0);
        return w.ToArray();
    }

    private static void Write(ArrayWriter w, DataValue v, int depth)
    {
        // Items and Fields can be changed after creation, so a container could end up holding
        // itself; this check ends that recursion with an exception instead of a stack overflow.
        if (depth > MaxDepth) throw new DataFormatException("data nests deeper than " + MaxDepth + " levels");
        switch (v.Kind)
        {
            case DataKind.Null:
            case DataKind.True:
            case DataKind.False:
                w.Byte((byte)v.Kind);
                break;
            case DataKind.Int:
                w.Byte((byte)v.Kind);
                w.VarInt(v.Int);
                break;
            case DataKind.Float:
                var f = (float)v.Float;
                // The short form is used only if widening the float gives the same double back:
                // 0.5 takes 5 bytes with its tag, 0.1 takes 9. NaN never equals itself and needs
                // its own test.
                if (f == v.Float || double.IsNaN(v.Float))
                {
                    w.Byte(Float32Tag);
                    w.Single(f);
                }
                else
                {
                    w.Byte((byte)v.Kind);
                    w.Double(v.Float);
                }
                break;
            case DataKind.String:
                w.Byte((byte)v.Kind);
                w.String(v.Text);
                break;
            case DataKind.Bytes:
                w.Byte((byte)v.Kind);
                w.VarUInt((ulong)v.Bytes.Length);
                w.Span(v.Bytes.Span);
                break;
            case DataKind.Array:
                w.Byte((byte)v.Kind);
                // The count goes first because there is no end marker; the reader relies on it to
                // know where the array stops.
                w.VarUInt((ulong)v.Items.Count);
                foreach (var item in v.Items) Write(w, item, depth + 1);
                break;
            case DataKind.Map:
                w.Byte((byte)v.Kind);
                w.VarUInt((ulong)v.Fields.Count);
                foreach (var f2 in v.Fields)
                {
                    // Keys are bare strings without a kind byte, since a key can be nothing else.
                    w.String(f2.Key);
                    Write(w, f2.Value, depth + 1);
                }
                break;
            case DataKind.ObjectRef:
                w.Byte((byte)v.Kind);
                // Plain unsigned form, without the zig-zag step used for Int, as indexes have no
                // sign.
                w.VarUInt((ulong)v.Int);
                break;
            case DataKind.ComponentRef:
                w.Byte((byte)v.Kind);
                w.VarUInt((ulong)v.Int);
                w.String(v.Text);
                break;
            case DataKind.AssetRef:
                w.Byte((byte)v.Kind);
                // Bundle, asset name, atlas: Read takes three strings in this same order, and
                // nothing in the bytes would reveal a swap.
                w.String(v.Bundle);
                w.String(v.Text);
                w.String(v.Atlas);
                break;
            default:
                throw new DataFormatException("unknown data kind " + (int)v.Kind);
        }
    }

    /// <summary>Reads one value that must fill <paramref name="bytes"/> exactly. Byte values share <paramref name="owner"/>'s memory.</summary>
    public static DataValue Decode(ReadOnlyMemory<byte> owner)
    {
        var r = new SpanReader(owner);
        // The reader is a struct, so it is passed by ref down the recursion; a copy would advance
        // alone and the caller would read the same bytes again.
        var v = Read(ref r, 0);
        // Leftover bytes mean the data and the format disagree, so the value is rejected even
        // though it parsed.
        if (r.Remaining != 0) throw new DataFormatException(r.Remaining + " bytes left after the data");
        return v;
    }

    private static DataValue Read(ref SpanReader r, int depth)
    {
        if (depth > MaxDepth) throw new DataFormatException("data nests deeper than " + MaxDepth + " levels");
        var tag = r.Byte();
        switch (tag)
        {
            case (byte)DataKind.Null: return DataValue.Null;
            case (byte)DataKind.True: return DataValue.True;
            case (byte)DataKind.False: return DataValue.False;
            case (byte)DataKind.Int: return DataValue.Integer(r.VarInt());
            case Float32Tag: return DataValue.Number(r.Single());
            case (byte)DataKind.Float: return DataValue.Number(r.Double());
            case (byte)DataKind.String: return DataValue.Str(r.String());
            case (byte)DataKind.Bytes: return DataValue.Blob(r.Slice(r.Count()));
            case (byte)DataKind.Array:
            {
                var n = r.Count();
                // Each item takes at least one byte, so Count's check against the bytes left also
                // bounds this capacity before anything is allocated for it.
                var items = new List<DataValue>(n);
                for (var i = 0; i < n; i++) items.Add(Read(ref r, depth + 1));
                return DataValue.List(items);
            }
            case (byte)DataKind.Map:
            {
                var n = r.Count();
                var map = DataValue.NewMap();
                for (var i = 0; i < n; i++)
                {
                    var key = r.String();
                    // Appends directly instead of calling With, which would search all earlier
                    // keys for each new one. Repeated keys are therefore kept, and lookups see the
                    // first.
                    map.Fields.Add(new(key, Read(ref r, depth + 1)));
                }
                return map;
            }
            case (byte)DataKind.ObjectRef: return DataValue.ObjectRef(r.Index());
            case (byte)DataKind.ComponentRef:
            {
                var index = r.Index();
                return DataValue.ComponentRef(index, r.String());
            }
            case (byte)DataKind.AssetRef:
            {
                var bundle = r.String();
                var name = r.String();
                return DataValue.AssetRef(bundle, name, r.String());
            }
            default: throw new DataFormatException("unknown data kind " + tag);
        }
    }
}

/// <summary>Growable little-endian byte writer.</summary>
internal sealed class ArrayWriter
{
    /// <summary>
    /// Only the first Length bytes are output; the rest is spare room.
    /// </summary>
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    /// <summary>
    /// Reserves the next n bytes and counts them as written, so the caller must fill them all. The
    /// span must be used before the next call, which may move the data to a new array.
    /// </summary>
    private Span<byte> Take(int n)
    {
        // At least doubling keeps the number of copies low, while a large request gets its exact
        // size: with 250 bytes used of 256, asking for 600 gives 850, not 512.
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void Span(ReadOnlySpan<byte> s) => s.CopyTo(Take(s.Length));
    public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow. 300
    /// becomes 0xAC 0x02, zero takes one byte, and the largest values take ten.
    /// </summary>
    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>
    /// Zig-zag moves the sign to the lowest bit so that small negatives stay short: -1 becomes 1, 1
    /// becomes 2, -3 becomes 5. Without it each negative would take ten bytes.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void String(string s)
    {
        // The prefix counts UTF-8 bytes, not characters, and is needed before the text, so the
        // size is computed first and the text is then encoded straight into the buffer.
        var n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    /// <summary>
    /// Overwrites four bytes without moving Length, for a value known only after later data is
    /// written. The position must be one already written.
    /// </summary>
    public void Patch32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(at, 4), v);

    /// <summary>
    /// A view of the live buffer, so take it after the last write; ToArray gives an independent
    /// copy.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => _buffer.AsSpan(0, Length).ToArray();
}

/// <summary>Bounds-checked little-endian reader: running past the end throws <see cref="DataFormatException"/>.</summary>
internal struct SpanReader(ReadOnlyMemory<byte> memory)
{
    /// <summary>
    /// The second argument makes invalid bytes throw; the default encoding would quietly put
    /// replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlyMemory<byte> _memory = memory;
    private int _pos;

    public readonly int Position => _pos;
    public readonly int Remaining => _memory.Length - _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing n with Remaining, rather than adding it to the position, avoids integer
        // overflow for a huge n. On failure the position has not moved.
        if (n < 0 || n > Remaining) throw new DataFormatException("data ends early (need " + n + " bytes at " + _pos + ", " + Remaining + " left)");
        var s = _memory.Span.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public ReadOnlyMemory<byte> Slice(int n)
    {
        // Called for its bounds check and its advance; the position is then already past the
        // block, hence the subtraction below.
        Take(n);
        return _memory.Slice(_pos - n, n);
    }

    public byte Byte() => Take(1)[0];
    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong VarUInt()
    {
        ulong v = 0;
        // Shifts run 0, 7, up to 63, so at most ten bytes are read. For 0xAC 0x02 the parts are 44
        // and 2 << 7 = 256, giving 300.
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new DataFormatException("varint is too long");
    }

    public long VarInt()
    {
        var u = VarUInt();
        // Undoes the zig-zag: the low bit becomes a mask of all zeros or all ones. 5 gives 2 ^ -1
        // = -3, and 2 gives 1 ^ 0 = 1.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A length or count, which can never exceed the bytes left.</summary>
    public int Count()
    {
        var n = VarUInt();
        // Remaining is measured after the count's own bytes. Since it is an int, passing this test
        // also means the cast below cannot lose bits.
        if (n > (ulong)Remaining) throw new DataFormatException("count " + n + " exceeds the " + Remaining + " bytes left");
        return (int)n;
    }

    /// <summary>
    /// Unlike Count, this is not tied to the bytes left, as an index refers to something outside
    /// this data. Whether that object exists is not checked here.
    /// </summary>
    public int Index()
    {
        var n = VarUInt();
        if (n > int.MaxValue) throw new DataFormatException("index " + n + " is out of range");
        return (int)n;
    }

    public string String()
    {
        var n = Count();
        // The decoder's own exception is turned into DataFormatException, so callers handle bad
        // text like other malformed data.
        try { return StrictUtf8.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new DataFormatException("string is not valid UTF-8"); }
    }
}

using System.Text;

namespace Felt.Engine;

/// <summary>Raw bytes with a text view (UTF-8, a leading byte-order mark dropped).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty)) => _text = text;

    public ReadOnlySpan<byte> Bytes => _bytes;

    public byte[] GetBytes() => (byte[])_bytes.Clone();

    public string Text => _text ??= _bytes.AsSpan().StartsWith("\uFEFF"u8)
        ? Encoding.UTF8.GetString(_bytes, 3, _bytes.Length - 3)
        : Encoding.UTF8.GetString(_bytes);

    public override string ToString() => Text;
}

/// <summary>
/// Base of typed records stored as data: public fields (and fields marked <see cref="StoredFieldAttribute"/>)
/// are filled from the record when it is loaded. Concrete types are found by their full or simple name.
/// </summary>
public abstract class DataAsset : EngineObject;

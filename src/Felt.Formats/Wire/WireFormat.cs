using System.Text;

namespace Framework.NetWork.TCP;

/// <summary>
/// The game connection's wire format: a 4-hex-digit session seed once per connection, then frames of
/// 4 hex digits of body length followed by the body XOR-coded with a keystream started at seed + length.
/// Client bodies are UTF-8 text; server bodies are zlib streams (see <see cref="MessageInflater"/>).
/// </summary>
public static class WireFormat
{
    public const int SeedLength = 4;
    public const int HeaderLength = 4;

    /// <summary>The longest body 4 hex digits can announce.</summary>
    public const int MaxBodyLength = 0xFFFF;

    public const int MaxFrameLength = HeaderLength + MaxBodyLength;

    /// <summary>The largest seed 4 hex digits can carry.</summary>
    public const int MaxSeed = 0xFFFF;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// One generator step: r = ((r × 1103515245 + 12345) mod 2^32) >> 16 and 0x7FFF, kept as the next state.
    /// The byte is XORed with r mod 255.
    /// </summary>
    public static int OxRand(ref int r)
    {
        r = Keystream.Step((uint)r);
        return r;
    }

    /// <summary>Codes (or decodes: XOR is its own inverse) a frame body in place for the session <paramref name="seed"/>.</summary>
    public static void XOrCodeing(Span<byte> body, int seed) => Keystream.Apply(body, unchecked((uint)(seed + body.Length)));

    /// <summary>Writes <paramref name="value"/> (0..65535) as 4 upper-case hex digits, as "{0:X4}" does.</summary>
    public static void WriteHex4(int value, Span<byte> destination)
    {
        if ((uint)value > MaxBodyLength)
            throw new ArgumentOutOfRangeException(nameof(value), value, "4 hex digits hold 0..65535");
        const string digits = "0123456789ABCDEF";
        destination[0] = (byte)digits[value >> 12];
        destination[1] = (byte)digits[(value >> 8) & 0xF];
        destination[2] = (byte)digits[(value >> 4) & 0xF];
        destination[3] = (byte)digits[value & 0xF];
    }

    /// <summary>Reads 4 hex digits of either case; false when any of them is not a hex digit.</summary>
    public static bool TryParseHex4(ReadOnlySpan<byte> digits, out int value)
    {
        value = 0;
        if (digits.Length < 4) return false;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(digits[i]);
            if (d < 0)
            {
                value = 0;
                return false;
            }
            value = (value << 4) | d;
        }
        return true;
    }

    /// <summary>Writes header and coded body into <paramref name="destination"/>; returns the frame length.</summary>
    public static int WriteFrame(ReadOnlySpan<byte> body, int seed, Span<byte> destination)
    {
        if (body.Length > MaxBodyLength)
            throw new WireFormatException($"a frame body holds at most {MaxBodyLength} bytes, this one has {body.Length}");
        WriteHex4(body.Length, destination);
        Span<byte> coded = destination.Slice(HeaderLength, body.Length);
        body.CopyTo(coded);
        XOrCodeing(coded, seed);
        return HeaderLength + body.Length;
    }

    /// <summary>
    /// Frames a client message (UTF-8, not compressed) into <paramref name="destination"/>, which needs
    /// <see cref="MaxFrameLength"/> bytes for any message; returns the frame length.
    /// </summary>
    public static int WriteClientFrame(ReadOnlySpan<char> message, int seed, Span<byte> destination)
    {
        int length = Encoding.UTF8.GetByteCount(message);
        if (length > MaxBodyLength)
            throw new WireFormatException($"a frame body holds at most {MaxBodyLength} bytes, this message has {length}");
        WriteHex4(length, destination);
        Span<byte> body = destination.Slice(HeaderLength, length);
        Encoding.UTF8.GetBytes(message, body);
        XOrCodeing(body, seed);
        return HeaderLength + length;
    }

    /// <summary>The text of a decoded client frame body; not UTF-8 is a <see cref="WireFormatException"/>.</summary>
    public static string DecodeClientText(ReadOnlySpan<byte> body) => DecodeUtf8(body);

    internal static string DecodeUtf8(ReadOnlySpan<byte> text)
    {
        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException e)
        {
            throw new WireFormatException("the message text is not UTF-8", e);
        }
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };
}

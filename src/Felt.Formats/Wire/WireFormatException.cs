namespace Framework.NetWork.TCP;

/// <summary>Bytes on the game connection that do not follow the wire format, or a message that cannot be framed.</summary>
public sealed class WireFormatException : IOException
{
    public WireFormatException(string message) : base(message) { }

    public WireFormatException(string message, Exception inner) : base(message, inner) { }
}

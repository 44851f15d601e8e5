/*
 * Reads the system's UTC clock, so setting that clock back makes later values smaller.
 */
namespace Framework.NetWork.Addr;

public static class AddrTool
{
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

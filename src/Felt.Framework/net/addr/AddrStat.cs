/*
 * Event ids for the start, failure and exception of both the hello and hellotcp requests, with a
 * success id for hellotcp alone.
 */
namespace Framework.NetWork.Addr;

/// <summary>Event-log ids of the address requests.</summary>
public static class AddrStat
{
    public const int StatHelloFail = 99990022;
    public const int StatHelloException = 99990023;
    public const int StatHelloStart = 99990024;
    public const int StatHelloTCPSucc = 99990025;
    public const int StatHelloTCPFail = 99990026;
    public const int StatHelloTCPException = 99990027;
    public const int StatHelloTCPStart = 99990028;
}

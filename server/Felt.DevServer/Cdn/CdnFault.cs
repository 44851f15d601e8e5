namespace Felt.DevServer.Cdn;

/// <summary>Misbehaviour one dev CDN can be switched to, so the client's retry, CDN walk and MD5 check can be tested.</summary>
public enum CdnFault
{
    /// <summary>Normal service.</summary>
    None,

    /// <summary>The connection is closed without an answer.</summary>
    Refuse,

    /// <summary>The request is accepted and never answered (until the client gives up or the services stop).</summary>
    Stall,

    /// <summary>The full length is announced, half the file is sent, then the connection is closed.</summary>
    Truncate,

    /// <summary>The whole file is sent with one byte changed, so its MD5 no longer matches its name.</summary>
    Corrupt,
}

public static class CdnFaults
{
    /// <summary>Reads a fault by its name, any case ("refuse", "corrupt"); numbers are not names.</summary>
    public static bool TryParse(string? text, out CdnFault fault)
    {
        fault = CdnFault.None;
        return !string.IsNullOrEmpty(text) && char.IsLetter(text[0]) && Enum.TryParse(text, ignoreCase: true, out fault) && Enum.IsDefined(fault);
    }

    public static string Name(CdnFault fault) => fault.ToString().ToLowerInvariant();

    public static string Names => string.Join(", ", Enum.GetValues<CdnFault>().Select(Name));
}

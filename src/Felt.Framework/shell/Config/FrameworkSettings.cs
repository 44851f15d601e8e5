namespace Framework;

/// <summary>
/// The values the framework treats as settings (URLs, ids, keys). The client fills them from its
/// settings file; the defaults are the documented development values.
/// </summary>
public sealed record FrameworkSettings
{
    /// <summary>Application id; prefix of every Android-side class name.</summary>
    public string JavaSrcPackage { get; init; } = "com.felt.texas";
    /// <summary>32-character lower-case hex build identifier.</summary>
    public string Uuid { get; init; } = "5f3c0e0b9a2d4c7e8f1a6b3d2c4e5f60";
    public string LoginUrlZs { get; init; } = "http://127.0.0.1:18080/";
    public string LoginUrlFz { get; init; } = "http://127.0.0.1:18081/";
    public string LoginUrlMoNi { get; init; } = "http://127.0.0.1:18082/";
    public string LoginUrlTest { get; init; } = "http://127.0.0.1:18083/";
    public string LoginUrlTest2 { get; init; } = "http://127.0.0.1:18084/";
    public string KelvoUrl { get; init; } = "http://127.0.0.1:18085/";
    public string CdnServerPath { get; init; } = "http://127.0.0.1:18080/cdn5";
    public string CompanyName { get; init; } = "Felt";
    public string ProductName { get; init; } = "Felt Holdem";
    public string AppName { get; init; } = "Felt";
    public string ApplicationIdentifier { get; init; } = "com.felt.texas";
    /// <summary>Key of the encrypted script files (16 characters: AES-128).</summary>
    public string ScriptKey { get; init; } = Felt.Formats.Scripts.ScriptFile.DefaultKey;
    /// <summary>
    /// The content build's public key (Ed25519, base64). When set, script files, update archives and the
    /// packaged version map must carry a valid signature of that key; empty: nothing is checked.
    /// </summary>
    public string UpdatePublicKey { get; init; } = "";
    /// <summary>Secrets shared with the address service (DES key, prefix, suffix).</summary>
    public Framework.NetWork.Addr.FtDesSettings FtDes { get; init; } = new();
    /// <summary>Game server used when the host name does not resolve (port 1883), by the device's address family.</summary>
    public string TcpFallbackIPv4 { get; init; } = "127.0.0.1";
    public string TcpFallbackIPv6 { get; init; } = "::1";
    /// <summary>
    /// Base of the event-log service; records go to its "api/bilog5/report". Empty: records are built but
    /// not sent (the client always names its services here).
    /// </summary>
    public string EventLogHost { get; init; } = "";
    /// <summary>The production login address; attribution reporting turns on once it is in use.</summary>
    public string ProductionLoginUrl { get; init; } = "https://login.felt.example/";

    // Update downloads.
    /// <summary>Seconds allowed to connect to a CDN for one archive.</summary>
    public float UpdateDownloadConnectTimeoutSeconds { get; init; } = 10f;
    /// <summary>Seconds a CDN may send nothing before the attempt counts as timed out; a download that keeps flowing may take longer.</summary>
    public float UpdateDownloadIdleTimeoutSeconds { get; init; } = 10f;
    /// <summary>Most bytes one update archive may expand to; a larger archive fails its try before anything is unpacked.</summary>
    public long UpdateMaxExpandedBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>Free space an update leaves on top of what it needs, so the rest of the app can still write.</summary>
    public long UpdateSpareBytes { get; init; } = 8L * 1024 * 1024;

    // Scripts' own HTTP calls (login, shop, web APIs).
    /// <summary>Longest wait for the connection of a script's HTTP call, in seconds (name lookup and TCP connect).</summary>
    public float ScriptHttpConnectTimeoutSeconds { get; init; } = 20f;
    /// <summary>Longest a script's HTTP call may take as a whole, from sending to the last byte of the answer, in seconds.</summary>
    public float ScriptHttpTimeoutSeconds { get; init; } = 60f;
}

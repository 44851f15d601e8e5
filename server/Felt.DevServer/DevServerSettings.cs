using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Felt.Formats.Scripts;
using Felt.Formats.Settings;
using Framework.NetWork.Addr;

namespace Felt.DevServer;

/// <summary>
/// Everything the development services need, read from <see cref="FileName"/>. Every listener is on
/// loopback; a port of 0 takes any free port (the bound ports are on <see cref="DevServices"/>).
/// </summary>
public sealed record DevServerSettings
{
    public const string FileName = "devserver.settings.json";

    /// <summary>The loopback address every listener binds to.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Address service, event log and the dev control endpoints.</summary>
    public int HttpPort { get; init; }

    /// <summary>The game server's TCP port.</summary>
    public int GamePort { get; init; }

    /// <summary>File that receives one JSON line per reported event; a relative path is under the program's folder.</summary>
    public string EventLogPath { get; init; } = "devserver-events.jsonl";

    /// <summary>Session seed for every game connection (0..65535); none = a random seed per connection.</summary>
    public int? GameSeed { get; init; }

    /// <summary>A game connection that sends nothing (not even a heartbeat) for this long is closed.</summary>
    public int GameIdleTimeoutMs { get; init; } = 30_000;

    /// <summary>Shared with the client's address discovery.</summary>
    public FtDesSettings FtDes { get; init; } = new();

    public AddressAnswerSettings Address { get; init; } = new();

    public UpdateCdnSettings UpdateCdn { get; init; } = new();

    public HoldemSettings Holdem { get; init; } = new();

    /// <summary>Reads a settings file; members left out keep their defaults. A bad file throws naming the problem.</summary>
    public static DevServerSettings Load(string path)
    {
        var settings = SettingsShape.Read<DevServerSettings>(File.ReadAllText(path), out var problem)
            ?? throw new InvalidDataException($"{path}: {problem}");
        settings.Validate();
        return settings;
    }

    public void Validate()
    {
        if (!IPAddress.TryParse(Host, out IPAddress? address) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"the dev services listen on loopback only; Host '{Host}' is not a loopback address", nameof(Host));
        CheckPort(HttpPort, nameof(HttpPort));
        CheckPort(GamePort, nameof(GamePort));
        if (GameSeed is < 0 or > 0xFFFF)
            throw new ArgumentException($"GameSeed {GameSeed} does not fit 4 hex digits (0..65535)", nameof(GameSeed));
        if (string.IsNullOrWhiteSpace(EventLogPath))
            throw new ArgumentException("EventLogPath is empty", nameof(EventLogPath));
        ArgumentNullException.ThrowIfNull(FtDes);
        FtDes.Validate();
        ArgumentNullException.ThrowIfNull(Address);
        CheckPort(Address.WssPort, "Address.WssPort");
        ArgumentNullException.ThrowIfNull(Address.GameServers);
        foreach (string server in Address.GameServers)
            if (server != AddressAnswerSettings.OwnGameServerToken && !AddressAnswerSettings.TryParseGameServer(server, out _, out _))
                throw new ArgumentException($"Address.GameServers entry '{server}' is not host:port or {AddressAnswerSettings.OwnGameServerToken}", "Address.GameServers");
        ArgumentNullException.ThrowIfNull(UpdateCdn);
        UpdateCdn.Validate();
        if (GameIdleTimeoutMs < 1000) throw new ArgumentException($"GameIdleTimeoutMs {GameIdleTimeoutMs} is below a second", nameof(GameIdleTimeoutMs));
        ArgumentNullException.ThrowIfNull(Holdem);
        Holdem.Validate();
    }

    public override string ToString() =>
        $"DevServerSettings {{ Host = {Host}, HttpPort = {HttpPort}, GamePort = {GamePort}, EventLogPath = {EventLogPath}, GameSeed = {GameSeed}, FtDes = {FtDes}, UpdateCdn = {UpdateCdn} }}";

    private static void CheckPort(int port, string name)
    {
        if (port is < 0 or > 65535)
            throw new ArgumentException($"{name} {port} is not a port (0 = any free port)", name);
    }
}

/// <summary>
/// What the address service answers. In the URLs, "{http}" stands for the dev services' own HTTP base
/// (for example "http://127.0.0.1:27180"), so the defaults point back at these services.
/// </summary>
public sealed record AddressAnswerSettings
{
    public const string HttpBaseToken = "{http}";

    /// <summary>Login (SDK) base URL.</summary>
    public string Sdk { get; init; } = HttpBaseToken + "/";

    /// <summary>CDN base URL; update archives are below its "updateserver5/". By default the first dev CDN.</summary>
    public string Cdn { get; init; } = HttpBaseToken + "/cdn0/";

    /// <summary>The CDN bases a client walks when one fails; by default the dev CDNs.</summary>
    public IReadOnlyList<string> Cdns { get; init; } = [HttpBaseToken + "/cdn0/", HttpBaseToken + "/cdn1/"];

    /// <summary>Game server host in "conn"; empty = <see cref="DevServerSettings.Host"/>. Its port is always the game server's bound port.</summary>
    public string ConnHost { get; init; } = "";

    /// <summary>
    /// Game servers the address service hands out, as "host:port"; "{game}" stands for this process's own
    /// game server. Empty = only its own. A device keeps landing on the same one (chosen by its "deviceId", else
    /// "uuid"), so a reconnect finds its seat; a request with neither takes the next in turn.
    /// </summary>
    public IReadOnlyList<string> GameServers { get; init; } = [];

    public const string OwnGameServerToken = "{game}";

    /// <summary>Third element of "conn"; there is no secure web-socket server here, so 0 by default.</summary>
    public int WssPort { get; init; }

    public static bool TryParseGameServer(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        host = text[..colon];
        return true;
    }

    public bool ClientOk { get; init; } = true;

    public JsonNode? ClientFlags { get; init; } = JsonValue.Create(0);

    public JsonNode? ClientPayChannel { get; init; } = JsonValue.Create("");

    public JsonNode? ClientLogin { get; init; } = JsonValue.Create("");
}

/// <summary>
/// The dev update CDNs: the version store they serve and, optionally, script sources published into it
/// when the services start. Relative paths are under the program's folder.
/// </summary>
public sealed record UpdateCdnSettings
{
    /// <summary>The version store: "catalogue.json" and the served "updateserver5/" folder.</summary>
    public string StoreRoot { get; init; } = "cdn";

    /// <summary>How many CDN bases are served ("cdn0/", "cdn1/", ...), each with its own fault switch.</summary>
    public int Count { get; init; } = 2;

    /// <summary>
    /// Lua sources (a content/lua folder) built and published at start; empty = serve the store as it is.
    /// "{repo}" stands for the checkout these services were built from; a folder that does not exist is
    /// skipped with a warning (an installed copy has no checkout).
    /// </summary>
    public string ScriptSource { get; init; } = "";

    /// <summary>
    /// The content folder (with "bundles.json") whose bundles are built and published at start with the
    /// scripts, each into the module that owns it; empty = the store's bundles stay as they are. "{repo}" as
    /// in <see cref="ScriptSource"/>; a folder without "bundles.json" is skipped with a warning.
    /// </summary>
    public string ContentSource { get; init; } = "";

    public const string RepositoryPlaceholder = "{repo}";

    /// <summary>The checkout this assembly was built from, or "" when unknown.</summary>
    public static string RepositoryRoot { get; } = typeof(UpdateCdnSettings).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "FeltRepositoryRoot")?.Value ?? "";

    /// <summary><see cref="ScriptSource"/> as a full path, relative to <paramref name="baseFolder"/>; "" when unset.</summary>
    public string ScriptSourcePath(string baseFolder) => FullPath(ScriptSource, baseFolder);

    /// <summary><see cref="ContentSource"/> as a full path, relative to <paramref name="baseFolder"/>; "" when unset.</summary>
    public string ContentSourcePath(string baseFolder) => FullPath(ContentSource, baseFolder);

    private static string FullPath(string setting, string baseFolder) =>
        setting.Length == 0 ? "" : Path.GetFullPath(setting.Replace(RepositoryPlaceholder, RepositoryRoot, StringComparison.Ordinal), baseFolder);

    /// <summary>
    /// The private key file the published scripts and archives are signed with ("{repo}" as in
    /// <see cref="ScriptSource"/>): the development key by default; a missing file publishes unsigned content.
    /// </summary>
    public string SigningKeyFile { get; init; } = RepositoryPlaceholder + "/content/signing/development.key";

    /// <summary>The signer of <see cref="SigningKeyFile"/>, or null when there is no such file.</summary>
    public Felt.Formats.Signing.ContentSigner? Signer(string baseFolder)
    {
        if (SigningKeyFile.Length == 0) return null;
        string path = Path.GetFullPath(SigningKeyFile.Replace(RepositoryPlaceholder, RepositoryRoot, StringComparison.Ordinal), baseFolder);
        return File.Exists(path) ? Felt.Formats.Signing.ContentSigner.Load(path) : null;
    }

    /// <summary>The key the published scripts are encrypted with; must be the client's script key.</summary>
    public string ScriptKey { get; init; } = ScriptFile.DefaultKey;

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(StoreRoot)) throw new ArgumentException("UpdateCdn.StoreRoot is empty", nameof(StoreRoot));
        if (Count is < 1 or > 16) throw new ArgumentException($"UpdateCdn.Count {Count} must be from 1 to 16", nameof(Count));
        ArgumentNullException.ThrowIfNull(ScriptSource);
        ArgumentNullException.ThrowIfNull(ContentSource);
        if (System.Text.Encoding.UTF8.GetByteCount(ScriptKey ?? "") != ScriptFile.KeySize)
            throw new ArgumentException($"UpdateCdn.ScriptKey must be {ScriptFile.KeySize} bytes", nameof(ScriptKey));
    }

    // The script key stays out of logs.
    public override string ToString() => $"{{ StoreRoot = {StoreRoot}, Count = {Count}, ScriptSource = {ScriptSource}, ContentSource = {ContentSource} }}";
}

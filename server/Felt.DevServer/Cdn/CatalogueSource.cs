using System.Text.Json;
using Felt.Formats.Archives;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Cdn;

/// <summary>
/// The version store's catalogue as the address service reads it: read again whenever the file changes,
/// so a content build run while the services are up is offered at the next hello. A catalogue that
/// cannot be read is logged and the last good one stays in use.
/// </summary>
public sealed class CatalogueSource(string storeRoot, ILogger log)
{
    private readonly Lock _gate = new();
    private UpdateCatalogue _current = new();
    private (DateTime Written, long Length) _stamp;

    public string StoreRoot { get; } = Path.GetFullPath(storeRoot);

    public string CataloguePath => Path.Combine(StoreRoot, UpdateCatalogue.FileName);

    public UpdateCatalogue Current
    {
        get
        {
            lock (_gate)
            {
                var info = new FileInfo(CataloguePath);
                (DateTime, long) stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : default;
                if (stamp == _stamp) return _current;
                _stamp = stamp;
                if (!info.Exists)
                {
                    _current = new UpdateCatalogue();
                    return _current;
                }
                try
                {
                    _current = UpdateCatalogue.Parse(File.ReadAllBytes(info.FullName));
                    log.LogInformation("catalogue: {Count} modules from {Path}", _current.Modules.Count, info.FullName);
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    log.LogError("catalogue {Path} cannot be read, keeping the last one: {Message}", info.FullName, e.Message);
                }
                return _current;
            }
        }
    }
}

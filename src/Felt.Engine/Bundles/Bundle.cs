namespace Felt.Engine;

/// <summary>
/// An opened bundle file. Only the header and table of contents are read when it opens; each asset
/// is read, decoded and cached when first asked for. References to assets of other bundles are
/// resolved among the loaded bundles. Unloading closes the file; with its assets, every asset
/// loaded from it then tests dead.
/// </summary>
/// <remarks>
/// The world's registry is the one owner of open bundles: a second load of the same file or the same bundle
/// name gives the same bundle with one more holder, and only the last holder's <see cref="Unload"/> closes it.
/// So managers that each load a bundle never refuse each other, and one letting go does not kill the other's.
/// </remarks>
public sealed partial class Bundle : EngineObject, IAssetResolver
{
    private readonly BundleFile _file;
    private readonly BundleRegistry? _registry;
    private readonly Dictionary<string, int[]> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly EngineObject?[] _assets;
    private readonly HashSet<int> _building = [];
    private int _holders = 1;

    internal Bundle(BundleFile file, BundleRegistry? registry, string location)
    {
        _file = file;
        _registry = registry;
        Location = location;
        Name = file.Name;
        _assets = new EngineObject?[file.Entries.Length];
        var groups = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < file.Entries.Length; i++)
        {
            var n = file.Entries[i].Name;
            if (!groups.TryGetValue(n, out var list)) groups[n] = list = [];
            list.Add(i);
        }
        foreach (var (k, v) in groups) _byName[k] = [.. v];
    }

    /// <summary>The full path of the file, or the address it was downloaded from.</summary>
    public string Location { get; }

    internal BundleFile File => _file;
    internal BundleRegistry? Registry => _registry;

    public int EntryCount => _file.Entries.Length;

    public bool HasScenes
    {
        get
        {
            foreach (var e in _file.Entries)
            {
                if (e.Kind == AssetKind.Scene) return true;
            }
            return false;
        }
    }

    public string[] GetAssetNames() => Names(scenes: false);
    public string[] GetSceneNames() => Names(scenes: true);

    private string[] Names(bool scenes)
    {
        var result = new List<string>();
        foreach (var e in _file.Entries)
        {
            if ((e.Kind == AssetKind.Scene) == scenes && !result.Contains(e.Name)) result.Add(e.Name);
        }
        return [.. result];
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Whether an entry of that name could load as the type (data entries are checked only when read).</summary>
    internal bool Has(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var indices)) return false;
        foreach (var i in indices)
        {
            if (AssetDecoding.Matches(_file.Entries[i].Kind, type)) return true;
        }
        return false;
    }

    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The asset of that name and type (or a type deriving from it), or null.</summary>
    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLive() || string.IsNullOrEmpty(name) || !_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
        {
            if (!AssetDecoding.Matches(_file.Entries[i].Kind, type)) continue;
            var asset = LoadEntry(i, type);
            if (asset is not null && type.IsInstanceOfType(asset)) return asset;
        }
        return null;
    }

    public T[] LoadAll<T>() where T : EngineObject => LoadAll(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type, in table order (scenes are not assets).</summary>
    public EngineObject[] LoadAll(Type? type = null)
    {
        type ??= typeof(EngineObject);
        if (!CheckLive()) return [];
        var result = new List<EngineObject>();
        for (var i = 0; i < _file.Entries.Length; i++)
        {
            if (!AssetDecoding.Matches(_file.Entries[i].Kind, type)) continue;
            var asset = LoadEntry(i, type);
            if (asset is not null && type.IsInstanceOfType(asset)) result.Add(asset);
        }
        return [.. result];
    }

    public AssetLoadRequest LoadAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T));

    /// <summary>Reads and decodes on a worker; the asset is made at a later frame start.</summary>
    public AssetLoadRequest LoadAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var indices = new List<int>();
        if (IsAlive(this) && !string.IsNullOrEmpty(name) && _byName.TryGetValue(name, out var found))
        {
            foreach (var i in found)
            {
                if (AssetDecoding.Matches(_file.Entries[i].Kind, type)) indices.Add(i);
            }
        }
        return StartAsync(indices, type, firstOnly: true);
    }

    /// <summary>Loads every asset of the type (all assets for null) in the background.</summary>
    public AssetLoadRequest LoadAllAsync(Type? type = null)
    {
        type ??= typeof(EngineObject);
        var indices = new List<int>();
        if (IsAlive(this))
        {
            for (var i = 0; i < _file.Entries.Length; i++)
            {
                if (AssetDecoding.Matches(_file.Entries[i].Kind, type)) indices.Add(i);
            }
        }
        return StartAsync(indices, type, firstOnly: false);
    }

    public AssetLoadRequest LoadAllAsync<T>() where T : EngineObject => LoadAllAsync(typeof(T));

    private AssetLoadRequest StartAsync(List<int> indices, Type type, bool firstOnly)
    {
        var request = new AssetLoadRequest();
        var world = World.Current;
        var queue = world.Service<LoadQueue>();
        var entries = _file.Entries;
        var file = _file;
        // Decided here, on the main thread: the worker only reads the file and decodes.
        var needed = new bool[indices.Count];
        for (var k = 0; k < needed.Length; k++) needed[k] = Cached(indices[k]) is null;
        var plan = PlanReadAhead();
        queue.Enqueue(request, () =>
        {
            var prepared = new PreparedEntry?[indices.Count];
            var errors = new string?[indices.Count];
            var ahead = new List<ReadAheadPlan.Entry>();
            for (var k = 0; k < indices.Count; k++)
            {
                if (!needed[k]) continue;
                try { prepared[k] = AssetDecoding.Prepare(entries[indices[k]].Kind, entries[indices[k]].Name, file.ReadEntry(entries[indices[k]])); }
                catch (Exception e) when (e is not OutOfMemoryException) { errors[k] = e.Message; }
                if (prepared[k] is { } p) ahead.AddRange(plan.Read(p.Data));
            }
            return (prepared, errors, ahead);
        }, (result, error) =>
        {
            var assets = new List<EngineObject>();
            if (IsAlive(this) && result is ValueTuple<PreparedEntry?[], string?[], List<ReadAheadPlan.Entry>> r)
            {
                TakeAhead(r.Item3);
                try { Make(r.Item1, r.Item2); }
                finally { DropAhead(r.Item3); }
            }
            else if (error is not null)
            {
                EngineLog.Exception(error);
            }
            request.Finish([.. assets]);

            void Make(PreparedEntry?[] prepared, string?[] errors)
            {
                for (var k = 0; k < indices.Count; k++)
                {
                    EngineObject? asset;
                    if (errors[k] is { } message)
                    {
                        Fail(entries[indices[k]].Name, message);
                        asset = null;
                    }
                    else
                    {
                        asset = prepared[k] is { } p ? FinishEntry(indices[k], p, type) : Cached(indices[k]) ?? LoadEntry(indices[k], type);
                    }
                    if (asset is null || !type.IsInstanceOfType(asset)) continue;
                    assets.Add(asset);
                    if (firstOnly) break;
                }
            }
        });
        return request;
    }

    /// <summary>How many loads hold the bundle open.</summary>
    public int Holders => _holders;

    internal void AddHolder() => _holders++;

    /// <summary>
    /// Lets go of one hold; the last one closes the bundle, and with <paramref name="unloadAssets"/> every asset
    /// loaded from it is destroyed too.
    /// </summary>
    public void Unload(bool unloadAssets)
    {
        if (IsDestroyed) return;
        if (_holders > 1)
        {
            _holders--;
            return;
        }
        if (unloadAssets)
        {
            for (var i = 0; i < _assets.Length; i++)
            {
                _assets[i]?.MarkDestroyed();
                _assets[i] = null;
            }
        }
        _holders = 0;
        _file.Source.Dispose();
        _registry?.Forget(this);
        MarkDestroyed();
    }

    /// <summary>Closes the bundle whatever its holders (the process-wide unload).</summary>
    internal void UnloadNow(bool unloadAssets)
    {
        _holders = 1;
        Unload(unloadAssets);
    }

    internal EngineObject? LoadEntry(int index, Type wanted)
    {
        if (Cached(index) is { } cached) return cached;
        var e = _file.Entries[index];
        PreparedEntry prepared;
        try { prepared = ReadHere(index); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail(e.Name, ex.Message);
            return null;
        }
        return FinishEntry(index, prepared, wanted);
    }

    internal int FindScene(string name)
    {
        if (!_byName.TryGetValue(name, out var indices)) return -1;
        foreach (var i in indices)
        {
            if (_file.Entries[i].Kind == AssetKind.Scene) return i;
        }
        return -1;
    }

    /// <summary>The asset made from an entry, unless it was destroyed since (it is then made again).</summary>
    private EngineObject? Cached(int index)
    {
        var cached = _assets[index];
        if (cached is null || !cached.IsDestroyed) return cached;
        _assets[index] = null;
        return null;
    }

    private EngineObject? FinishEntry(int index, PreparedEntry prepared, Type wanted)
    {
        if (Cached(index) is { } cached) return cached;
        var e = _file.Entries[index];
        if (!_building.Add(index))
        {
            Fail(e.Name, "it refers to itself through its references");
            return null;
        }
        try
        {
            var asset = AssetDecoding.Finish(e.Kind, e.Name, prepared, this, wanted);
            _assets[index] = asset;
            return asset;
        }
        catch (DataFormatException ex)
        {
            Fail(e.Name, ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A value the data holds that a field or constructor refuses: still the file's fault.
            Fail(e.Name, ex.GetType().Name + ": " + ex.Message);
            return null;
        }
        finally { _building.Remove(index); }
    }

    EngineObject IAssetResolver.Resolve(DataValue reference, Type wanted, string where)
    {
        if (reference.Atlas.Length > 0 && wanted.IsAssignableFrom(typeof(Sprite)))
            return Sprite.CreateUnbound(reference.Text, reference.Atlas, default, default, 100f, default);
        var bundle = this;
        if (reference.Bundle.Length > 0 && !string.Equals(reference.Bundle, Name, StringComparison.OrdinalIgnoreCase))
        {
            bundle = _registry?.FindByName(reference.Bundle)
                     ?? throw new DataFormatException(where + ": refers to '" + reference.Text + "' in bundle '" + reference.Bundle + "', which is not loaded");
        }
        var asset = bundle.Load(reference.Text, wanted);
        return asset ?? throw new DataFormatException(where + ": refers to missing " + wanted.Name + " '" + reference.Text + "'" +
                                                     (bundle == this ? string.Empty : " of bundle '" + bundle.Name + "'"));
    }

    private bool CheckLive()
    {
        if (!IsDestroyed) return true;
        EngineLog.Error("Bundle '" + Location + "' has been unloaded; load it again to read from it");
        return false;
    }

    private void Fail(string asset, string message) =>
        EngineLog.Error("Bundle '" + (Name.Length > 0 ? Name : Location) + "': asset '" + asset + "' could not be loaded: " + message);
}

namespace Felt.Engine;

/// <summary>
/// Reading ahead: the worker that reads an entry (a scene, a template, a sprite) also reads and decodes the
/// entries it refers to, in its own bundle and in the others loaded, so that making it on the main thread
/// resolves its references from memory instead of reading and decoding them there (the first scene's font
/// alone took that frame 8 ms).
/// </summary>
public sealed partial class Bundle
{
    /// <summary>A load reads at most this many entries ahead: what refers to more reads the rest when they are made.</summary>
    internal const int MaxReadAhead = 256;

    // Entries read ahead for loads on their way, taken by LoadEntry; each load drops what it left unused.
    private readonly Dictionary<int, PreparedEntry> _ahead = [];

    /// <summary>What a worker needs to read ahead from this bundle (searched first) and the other loaded ones; main thread.</summary>
    internal ReadAheadPlan PlanReadAhead()
    {
        var sources = new List<ReadAheadPlan.Source> { Snapshot() };
        if (_registry is not null)
        {
            foreach (var b in _registry.Loaded)
            {
                if (b != this && IsAlive(b)) sources.Add(b.Snapshot());
            }
        }
        return new ReadAheadPlan(sources);
    }

    private ReadAheadPlan.Source Snapshot()
    {
        var loaded = new bool[_assets.Length];
        for (var i = 0; i < loaded.Length; i++) loaded[i] = Cached(i) is not null;
        return new ReadAheadPlan.Source(this, _file, _byName, Name, loaded);
    }

    /// <summary>Main thread: entries read ahead become what the next loads of them use.</summary>
    internal static void TakeAhead(List<ReadAheadPlan.Entry> entries)
    {
        foreach (var e in entries)
        {
            if (IsAlive(e.Bundle) && e.Bundle.Cached(e.Index) is null) e.Bundle._ahead.TryAdd(e.Index, e.Prepared);
        }
    }

    /// <summary>Main thread: the load is made; what it read ahead and did not use goes.</summary>
    internal static void DropAhead(List<ReadAheadPlan.Entry> entries)
    {
        foreach (var e in entries)
        {
            if (e.Bundle._ahead.TryGetValue(e.Index, out var held) && held == e.Prepared) e.Bundle._ahead.Remove(e.Index);
        }
    }

    /// <summary>Entries held read ahead now (none once the loads that read them are made).</summary>
    internal int AheadCount => _ahead.Count;

    /// <summary>Entries read and decoded on the main thread, because nothing read them ahead.</summary>
    internal int MainThreadReads { get; private set; }

    private PreparedEntry ReadHere(int index)
    {
        if (_ahead.Remove(index, out var entry)) return entry;
        MainThreadReads++;
        var e = _file.Entries[index];
        return AssetDecoding.Prepare(e.Kind, e.Name, _file.ReadEntry(e), imagesInBackground: true);
    }
}

/// <summary>
/// The worker's half of reading ahead: for each loaded bundle only its file and table of contents, which do
/// not change, and which of its entries were loaded when the load was asked for. The bundles themselves are
/// only carried back to the main thread.
/// </summary>
internal sealed class ReadAheadPlan(List<ReadAheadPlan.Source> sources)
{
    internal sealed record Source(Bundle Bundle, BundleFile File, IReadOnlyDictionary<string, int[]> ByName, string Name, bool[] Loaded);

    internal readonly record struct Entry(Bundle Bundle, int Index, PreparedEntry Prepared);

    /// <summary>
    /// Reads and decodes the entries <paramref name="data"/> (of the first bundle) refers to, and those their own
    /// data refers to. An entry that cannot be read is left out: reading it when it is made reports it.
    /// </summary>
    public List<Entry> Read(DataValue data)
    {
        var found = new List<Entry>();
        var seen = new HashSet<(Source, int)>();
        var pending = new Stack<(Source From, DataValue Value)>();
        pending.Push((sources[0], data));
        while (pending.Count > 0 && seen.Count < Bundle.MaxReadAhead)
        {
            var (from, v) = pending.Pop();
            switch (v.Kind)
            {
                case DataKind.Map:
                    foreach (var f in v.Fields) pending.Push((from, f.Value));
                    break;
                case DataKind.Array:
                    foreach (var item in v.Items) pending.Push((from, item));
                    break;
                case DataKind.AssetRef when v.Atlas.Length == 0:
                    var source = v.Bundle.Length == 0 ? from : Find(v.Bundle, from);
                    if (source is null || !source.ByName.TryGetValue(v.Text, out var indices)) break;
                    foreach (var i in indices)
                    {
                        var e = source.File.Entries[i];
                        if (source.Loaded[i] || e.Kind == AssetKind.Scene || !seen.Add((source, i))) continue;
                        PreparedEntry p;
                        try { p = AssetDecoding.Prepare(e.Kind, e.Name, source.File.ReadEntry(e)); }
                        catch (Exception ex) when (ex is not OutOfMemoryException) { continue; }
                        found.Add(new Entry(source.Bundle, i, p));
                        pending.Push((source, p.Data));
                    }
                    break;
            }
        }
        return found;
    }

    // As the resolver finds a bundle by name: the referring bundle itself, else the first loaded one of that name.
    private Source? Find(string name, Source from)
    {
        if (string.Equals(from.Name, name, StringComparison.OrdinalIgnoreCase)) return from;
        foreach (var s in sources)
        {
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        }
        return null;
    }
}

namespace Felt.Engine;

/// <summary>
/// Reading ahead: the worker that reads an entry (a scene, a template, a sprite) also reads and decodes the
/// entries of the same bundle that it refers to, so that making it on the main thread resolves its
/// references from memory instead of reading and decoding them there (a font alone took that frame 8 ms).
/// </summary>
public sealed partial class Bundle
{
    /// <summary>A load reads at most this many entries ahead: what refers to more reads the rest when they are made.</summary>
    internal const int MaxReadAhead = 256;

    // Entries read ahead for loads on their way, taken by LoadEntry; each load drops what it left unused.
    private readonly Dictionary<int, PreparedEntry> _ahead = [];

    /// <summary>What a worker needs to read ahead; taken on the main thread, where the loaded entries are known.</summary>
    internal ReadAheadPlan PlanReadAhead()
    {
        var loaded = new bool[_assets.Length];
        for (var i = 0; i < loaded.Length; i++) loaded[i] = Cached(i) is not null;
        return new ReadAheadPlan(_file, _byName, Name, loaded);
    }

    /// <summary>Main thread: entries read ahead become what the next loads of them use.</summary>
    internal void TakeAhead(List<(int Index, PreparedEntry Entry)> entries)
    {
        foreach (var (index, entry) in entries)
        {
            if (Cached(index) is null) _ahead.TryAdd(index, entry);
        }
    }

    /// <summary>Main thread: the load is made; what it read ahead and did not use goes.</summary>
    internal void DropAhead(List<(int Index, PreparedEntry Entry)> entries)
    {
        foreach (var (index, entry) in entries)
        {
            if (_ahead.TryGetValue(index, out var held) && held == entry) _ahead.Remove(index);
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
/// The worker's half of reading ahead: only the file and the table of contents, which do not change, and which
/// entries were loaded when the load was asked for.
/// </summary>
internal sealed class ReadAheadPlan(BundleFile file, IReadOnlyDictionary<string, int[]> byName, string bundleName, bool[] loaded)
{
    /// <summary>
    /// Reads and decodes the entries <paramref name="data"/> refers to in this bundle, and those their own data
    /// refers to. An entry that cannot be read is left out: reading it when it is made reports it.
    /// </summary>
    public List<(int Index, PreparedEntry Entry)> Read(DataValue data)
    {
        var found = new List<(int, PreparedEntry)>();
        var seen = new HashSet<int>();
        var pending = new Stack<DataValue>();
        pending.Push(data);
        while (pending.Count > 0 && seen.Count < Bundle.MaxReadAhead)
        {
            var v = pending.Pop();
            switch (v.Kind)
            {
                case DataKind.Map:
                    foreach (var f in v.Fields) pending.Push(f.Value);
                    break;
                case DataKind.Array:
                    foreach (var item in v.Items) pending.Push(item);
                    break;
                case DataKind.AssetRef when v.Atlas.Length == 0 && (v.Bundle.Length == 0 || string.Equals(v.Bundle, bundleName, StringComparison.OrdinalIgnoreCase)):
                    if (!byName.TryGetValue(v.Text, out var indices)) break;
                    foreach (var i in indices)
                    {
                        var e = file.Entries[i];
                        if (loaded[i] || e.Kind == AssetKind.Scene || !seen.Add(i)) continue;
                        PreparedEntry p;
                        try { p = AssetDecoding.Prepare(e.Kind, e.Name, file.ReadEntry(e)); }
                        catch (Exception ex) when (ex is not OutOfMemoryException) { continue; }
                        found.Add((i, p));
                        pending.Push(p.Data);
                    }
                    break;
            }
        }
        return found;
    }
}

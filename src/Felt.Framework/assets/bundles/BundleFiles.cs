using Felt.Engine;
using Felt.Formats.Bundles;
using Framework;
using Framework.DTGEN;

namespace AssetBundles;

/// <summary>
/// Where the bundle loaders find a bundle's file: a bundle that an update module owns lives in that
/// module's folder (<see cref="BundleLayout"/>), in the writable content tree once the update state uses it
/// and in the packaged tree; any other bundle at a tree's root. The module manifests of each tree are read
/// once and kept until the tree changes under the update state (a restart of it, a module switch).
/// </summary>
/// <remarks>Main thread only: the loaders and the update's apply frame call it.</remarks>
public static class BundleFiles
{
    private static readonly Dictionary<string, Dictionary<string, BundlePlace>> Indexes = new(StringComparer.Ordinal);

    /// <summary>
    /// The writable tree is read once the update state uses it; on the first start of the installed app it
    /// belongs to no version yet (the packaged copy may be only half in place).
    /// </summary>
    public static bool InstalledTreeInUse => !DTGENManager.versionMgr.GetAppIsFirstStart();

    /// <summary>The module place of a bundle in the tree at <paramref name="root"/>, or null when no module there lists it.</summary>
    public static BundlePlace? PlaceIn(string root, string name)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(name)) return null;
        var full = Path.GetFullPath(root);
        if (!Indexes.TryGetValue(full, out var index))
        {
            index = BundleLayout.Index(full, Utility.GetPlatformName(), line => DDebug.LogWarning("Bundles: " + line));
            Indexes[full] = index;
        }
        return index.GetValueOrDefault(name);
    }

    /// <summary>The file of a bundle in the tree at <paramref name="root"/>: its module's place, else the root itself.</summary>
    public static string PathIn(string root, string name) =>
        PlaceIn(root, name) is { } place ? Path.Combine(root, place.RelativePath) : Path.Combine(root, name);

    /// <summary>The updated copy of a module's bundle in the writable tree, when that tree is in use and has it.</summary>
    public static string? InstalledPath(string name)
    {
        if (!InstalledTreeInUse) return null;
        var root = DTGENManager.TargetPath;
        return PlaceIn(root, name) is { } place && File.Exists(Path.Combine(root, place.RelativePath)) ? Path.Combine(root, place.RelativePath) : null;
    }

    /// <summary>The manifest row of a module's bundle: from the tree in use first, then the packaged one.</summary>
    public static BundleRow? RowOf(string name)
    {
        if (InstalledTreeInUse && PlaceIn(DTGENManager.TargetPath, name) is { } installed) return installed.Row;
        return PlaceIn(DTGENManager.OriginalPath, name)?.Row;
    }

    /// <summary>Counts the changes of the trees: a loader that kept bundles from an older count checks they are still the files it would read.</summary>
    public static int Generation { get; private set; }

    /// <summary>Forgets every tree's module manifests (the trees changed, or which tree is in use).</summary>
    public static void Invalidate()
    {
        Indexes.Clear();
        Generation++;
    }

    /// <summary>
    /// Before module folders are switched: every bundle that the modules list (before or after the switch) or
    /// that was read from their folders is closed, whatever holds it, so the next load of its name reads the
    /// new file instead of sharing the old bundle, and no open file keeps a folder from being renamed. Assets
    /// already loaded from them stay usable until the screens let go of them.
    /// </summary>
    public static int ReleaseModules(IEnumerable<(string Live, string Stage)> modules)
    {
        var closed = 0;
        var platform = Utility.GetPlatformName();
        foreach (var (live, stage) in modules)
        {
            foreach (var folder in new[] { live, stage })
            {
                foreach (var row in ManifestRows(folder, platform))
                {
                    while (Bundles.Find(row.Name) is { } open)
                    {
                        Bundles.Close(open, unloadAssets: false);
                        closed++;
                    }
                }
            }
            if (Directory.Exists(live)) closed += Bundles.UnloadFrom(live, unloadAssets: false);
        }
        Invalidate();
        AssetBundleManager.ForgetClosed();
        if (closed > 0) DTGENLog.D("Bundles: released " + closed + " bundle(s) of the modules being switched");
        return closed;
    }

    /// <summary>After module folders were switched (or the switch failed and left them): the bundles closed for it are read again where a manager held them.</summary>
    public static void AfterSwitch() => AssetBundleManager.ReloadClosed();

    /// <summary>True when a module folder carries bundles (it has a bundle manifest).</summary>
    public static bool HasBundles(string moduleFolder) =>
        File.Exists(BundleLayout.ManifestPath(moduleFolder, Utility.GetPlatformName()));

    /// <summary>The rows of a module folder's bundle manifest; none when it has no readable one.</summary>
    internal static IReadOnlyList<BundleRow> ManifestRows(string moduleFolder, string platform)
    {
        var path = BundleLayout.ManifestPath(moduleFolder, platform);
        if (!File.Exists(path)) return [];
        try { return BundleLayout.ReadManifestFile(path, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return []; }
    }
}

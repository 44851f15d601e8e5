using System.Text;
using System.Text.Json;
using Felt.Content.Bundles;
using Felt.Formats.Archives;
using Felt.Formats.Scripts;
using Felt.Formats.Signing;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Cdn;

/// <summary>
/// Publishes the script sources (and, with a content folder, its bundles) into the version store at start:
/// the working tree is rebuilt from the store's current versions (so unchanged files keep their bytes and
/// their module its version), the scripts and bundles are built over it, and every module that changed
/// gets a new version with diffs from the earlier ones. A bundle goes into the module that owns it, with
/// its row in that module's bundle manifest, so it is archived, signed and switched like a script.
/// </summary>
public static class ContentPublisher
{
    public const string WorkFolder = "work";

    /// <summary>The bundle sources as of the last build into this store: an unchanged content folder is not built again.</summary>
    public const string BundleStampFile = "bundles.stamp";

    /// <summary>True when the store is up to date with the sources; a build error is logged and leaves the store as it was.</summary>
    public static bool Publish(string scriptSource, string storeRoot, string scriptKey, ILogger log, ContentSigner? signer = null, string contentSource = "")
    {
        try
        {
            using FileStream gate = Exclusive(storeRoot);
            var modules = new List<ContentModule>(ContentModule.FromScriptSources(scriptSource));
            var store = new ArchiveStore(storeRoot, line => log.LogInformation("publish: {Line}", line), signer);
            string work = Path.Combine(store.Root, WorkFolder);
            string tree = Path.Combine(work, "tree");
            if (Directory.Exists(tree)) Directory.Delete(tree, recursive: true);
            Directory.CreateDirectory(tree);
            BundleBuild? bundles = contentSource.Length > 0 ? new BundleBuild(contentSource, null) : null;
            foreach (ContentModule module in bundles?.Modules ?? [])
            {
                if (modules.All(m => m.Key != module.Key)) modules.Add(module);
            }
            store.ExtractCurrent(tree, modules);
            ScriptBuildResult scripts = new ScriptBuild(scriptSource, Encoding.UTF8.GetBytes(scriptKey), signer).Write(tree, appDataRoot: null);
            string bundleNote = "";
            if (bundles is not null)
            {
                // The build is deterministic: unchanged sources would give the bytes the store already has.
                string stampPath = Path.Combine(work, BundleStampFile);
                string stamp = SourceStamp(contentSource);
                if (!File.Exists(stampPath) || File.ReadAllText(stampPath) != stamp || !HasBundles(tree, bundles))
                {
                    var result = bundles.Write(tree, Path.Combine(work, "resources.pack"));
                    File.WriteAllText(stampPath, stamp);
                    bundleNote = $", {result.Bundles.Count} bundles built";
                }
                else
                {
                    bundleNote = ", bundles unchanged";
                }
            }
            IReadOnlyList<PublishedModule> published = store.Publish(tree, modules);
            log.LogInformation("published {Scripts} scripts from {Source}{Bundles}: {Modules}", scripts.Modules.Count, scriptSource, bundleNote,
                string.Join(", ", published.Select(m => m.Key + (m.IsNewVersion ? " new " : " ") + m.Version)));
            return true;
        }
        catch (Exception e) when (e is ScriptBuildException or ContentBuildException or IOException or UnauthorizedAccessException or InvalidDataException or JsonException or ArgumentException)
        {
            log.LogError("content from {Source} not published, the CDN serves the versions it had: {Message}", contentSource.Length > 0 ? contentSource : scriptSource, e.Message);
            return false;
        }
    }

    /// <summary>True when the tree has every module bundle the project makes (the current versions carried them).</summary>
    private static bool HasBundles(string tree, BundleBuild bundles) =>
        bundles.ModuleBundles.All(b => File.Exists(Path.Combine(tree, bundles.RelativePathOf(b))));

    /// <summary>Path, size and write time of every file of the content folder but its scripts: what the bundle build reads.</summary>
    private static string SourceStamp(string contentSource)
    {
        var text = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(contentSource, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(contentSource, file).Replace('\\', '/');
            if (relative.StartsWith("lua/", StringComparison.Ordinal)) continue;
            var info = new FileInfo(file);
            text.Append(relative).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return ContentFiles.Md5Hex(Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// One publish into a store at a time: clients started together (or a test run's many sessions) share the
    /// store beside the program, and two publishes over one work tree would mix their files into new versions.
    /// </summary>
    private static FileStream Exclusive(string storeRoot)
    {
        string work = Path.Combine(Path.GetFullPath(storeRoot), WorkFolder);
        Directory.CreateDirectory(work);
        string path = Path.Combine(work, "publish.lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < LockPatience)
            {
                Thread.Sleep(20);
            }
        }
    }
}

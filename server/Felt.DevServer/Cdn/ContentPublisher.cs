using System.Text;
using System.Text.Json;
using Felt.Formats.Archives;
using Felt.Formats.Scripts;
using Felt.Formats.Signing;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Cdn;

/// <summary>
/// Publishes the script sources into the version store at start: the working tree is rebuilt from the
/// store's current versions (so unchanged scripts keep their bytes and their version), the scripts are
/// built over it, and every module that changed gets a new version with diffs from the earlier ones.
/// </summary>
public static class ContentPublisher
{
    public const string WorkFolder = "work";

    /// <summary>True when the store is up to date with the sources; a build error is logged and leaves the store as it was.</summary>
    public static bool Publish(string scriptSource, string storeRoot, string scriptKey, ILogger log, ContentSigner? signer = null)
    {
        try
        {
            using FileStream gate = Exclusive(storeRoot);
            IReadOnlyList<ContentModule> modules = ContentModule.FromScriptSources(scriptSource);
            var store = new ArchiveStore(storeRoot, line => log.LogInformation("publish: {Line}", line), signer);
            string tree = Path.Combine(store.Root, WorkFolder, "tree");
            if (Directory.Exists(tree)) Directory.Delete(tree, recursive: true);
            Directory.CreateDirectory(tree);
            store.ExtractCurrent(tree, modules);
            ScriptBuildResult scripts = new ScriptBuild(scriptSource, Encoding.UTF8.GetBytes(scriptKey), signer).Write(tree, appDataRoot: null);
            IReadOnlyList<PublishedModule> published = store.Publish(tree, modules);
            log.LogInformation("published {Scripts} scripts from {Source}: {Modules}", scripts.Modules.Count, scriptSource,
                string.Join(", ", published.Select(m => m.Key + (m.IsNewVersion ? " new " : " ") + m.Version)));
            return true;
        }
        catch (Exception e) when (e is ScriptBuildException or IOException or UnauthorizedAccessException or InvalidDataException or JsonException or ArgumentException)
        {
            log.LogError("scripts from {Source} not published, the CDN serves the versions it had: {Message}", scriptSource, e.Message);
            return false;
        }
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

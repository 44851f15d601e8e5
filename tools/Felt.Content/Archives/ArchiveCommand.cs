using Felt.Formats.Signing;
using System.Text.Json;
using Felt.Formats.Archives;
using Felt.Formats.Bundles;

namespace Felt.Content.Archives;

/// <summary>
/// The "archive" command, the second stage after "build" and "bundles": publishes every module of the
/// packaged tree (the script folders' modules and the modules that carry bundles) into a version store (full archive, diffs from earlier versions, catalogue) and gives
/// the packaged tree its "DTGEN/cgen/version.json" and "check.json".
/// </summary>
internal static class ArchiveCommand
{
    public const string Usage = "archive --packaged <packaged dir> --store <version store dir> (--source <lua dir> | --module <key> ...) [--platform Android] [--signing-key <key file>]";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? packaged = null, store = null, source = null, platform = null, signingKey = null;
        var keys = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--packaged": packaged = value; i++; break;
                case "--store": store = value; i++; break;
                case "--source": source = value; i++; break;
                case "--module" when value is not null: keys.Add(value); i++; break;
                case "--platform": platform = value; i++; break;
                case "--signing-key": signingKey = value; i++; break;
                default:
                    errors.WriteLine("archive: unknown option '" + args[i] + "'");
                    return 2;
            }
        }
        if (packaged is null || store is null || (source is null && keys.Count == 0))
        {
            errors.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        try
        {
            var modules = new List<ContentModule>();
            if (source is not null) modules.AddRange(ContentModule.FromScriptSources(source));
            foreach (var key in keys)
            {
                if (modules.All(m => m.Key != key)) modules.Add(ContentModule.Parse(key));
            }
            // A module that carries bundles is published even when it has no scripts.
            foreach (var module in BundleLayout.Modules(packaged, platform ?? "Android"))
            {
                if (modules.All(m => m.Key != module.Key)) modules.Add(module);
            }
            var signer = signingKey is null ? null : ContentSigner.Load(signingKey);
            var result = PackagedStage.Write(packaged, store, modules, platform ?? "Android", line => output.WriteLine("archive: " + line), signer);
            output.WriteLine($"archive: {result.Modules.Count} modules ({result.Modules.Count(m => m.IsNewVersion)} new versions, " +
                $"{result.Modules.Sum(m => m.DiffsBuilt.Count)} diffs made), {result.CheckedFiles} files in check.json -> {store}");
            return 0;
        }
        catch (Exception e) when (e is ContentStageException or SigningException or ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            errors.WriteLine("archive: error: " + e.Message);
            return 1;
        }
    }
}

/// <summary>The packaged tree cannot be given its update state; the message says why.</summary>
public sealed class ContentStageException(string message) : Exception(message);

public sealed record PackagedStageResult(IReadOnlyList<PublishedModule> Modules, IReadOnlyDictionary<string, string> Versions, int CheckedFiles);

/// <summary>Publishes the modules of a packaged tree and writes its version map and check list.</summary>
public static class PackagedStage
{
    /// <param name="signer">When set: signed archives and catalogue, and the packaged version map and check list get their signature files.</param>
    public static PackagedStageResult Write(string packagedRoot, string storeRoot, IReadOnlyList<ContentModule> modules, string platform, Action<string>? log = null, ContentSigner? signer = null)
    {
        if (!Directory.Exists(packagedRoot)) throw new ContentStageException("no packaged tree " + packagedRoot);
        var store = new ArchiveStore(storeRoot, log, signer);
        var published = store.Publish(packagedRoot, modules);
        var versions = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in published) versions[m.Key] = m.Version;
        // An empty packaged version map stops the client at its first start.
        if (versions.Count == 0) throw new ContentStageException("no module has files in " + packagedRoot + "; the version map would be empty");
        ContentFiles.WriteAtomically(Path.Combine(packagedRoot, ContentFiles.VersionFile), ContentFiles.WriteMap(versions));
        var checkList = ContentFiles.BuildCheckList(packagedRoot, platform);
        ContentFiles.WriteAtomically(Path.Combine(packagedRoot, ContentFiles.CheckFile), ContentFiles.WriteMap(checkList));
        if (signer is not null)
        {
            foreach (string file in new[] { ContentFiles.VersionFile, ContentFiles.CheckFile })
            {
                string path = Path.Combine(packagedRoot, file);
                ContentFiles.WriteAtomically(path + Signatures.FileSuffix, signer.Sign(File.ReadAllBytes(path)));
            }
        }
        return new PackagedStageResult(published, versions, checkList.Count);
    }
}

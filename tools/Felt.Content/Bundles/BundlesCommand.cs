namespace Felt.Content.Bundles;

/// <summary>The "bundles" command: content sources to bundles, the manifest and the built-in resource pack.</summary>
internal static class BundlesCommand
{
    public const string ResourcePackName = "resources.pack";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter errors)
    {
        string? source = null, output = null, resources = null, platform = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--source": source = value; i++; break;
                case "--out": output = value; i++; break;
                case "--resources": resources = value; i++; break;
                case "--platform": platform = value; i++; break;
                default:
                    errors.WriteLine("bundles: unknown option '" + args[i] + "'");
                    return 2;
            }
        }
        if (source is null || output is null)
        {
            errors.WriteLine("usage: Felt.Content bundles --source <content dir> --out <packaged dir> [--resources <pack file>] [--platform Android]");
            return 2;
        }
        // By default the built-in resources sit in the packaged tree with the bundles.
        resources ??= Path.Combine(output, ResourcePackName);
        try
        {
            var result = new BundleBuild(source, platform).Write(output, resources);
            stdout.WriteLine($"bundles: {result.Bundles.Count} bundles, {result.ResourceCount} resources -> {output}, {resources}");
            return 0;
        }
        catch (ContentBuildException e)
        {
            errors.WriteLine("bundles: error: " + e.Message);
            return 1;
        }
    }
}

/// <summary>A source that cannot be built; the message names the file.</summary>
public sealed class ContentBuildException(string message) : Exception(message);

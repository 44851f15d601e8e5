/*
 * Gives each test its own temporary folder, named with a fresh GUID. Text, Copy and Png write
 * sources under Source, Build turns them into bundles in Output and a resource pack, and Load
 * opens a bundle from there. The order is therefore sources, Build, Load. The world starts on
 * first use, so tests that only build never start one, and error messages logged after its start
 * collect in Errors.
 */
using Felt.Formats.Bundles;
using Felt.Content.Bundles;
using Felt.Engine;

namespace Felt.Content.Tests.Bundles;

/// <summary>A scratch content folder, its build output and a headless world to load the output in.</summary>
internal sealed class ContentFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "felt-content-" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "content");
    public string Output => Path.Combine(Root, "out");
    public string Pack => Path.Combine(Root, "resources.pack");
    public readonly List<string> Errors = [];
    private World? _world;

    public ContentFixture()
    {
        Directory.CreateDirectory(Source);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Felt.slnx. It throws only if no such
    /// folder is found; the requested path itself isn't checked, and it may be a folder.
    /// </summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException(relative);
    }

    public void Text(string relative, string text)
    {
        var p = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Copy(string repoRelative, string relative)
    {
        var p = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.Copy(RepoFile(repoRelative), p, overwrite: true);
    }

    public void Png(string relative, int w, int h, Color32 c)
    {
        var t = new Texture(w, h);
        t.Pixels.Fill(c);
        var p = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, t.EncodeToPng());
    }

    /// <summary>
    /// Without an argument the files go to Output and Pack. With one, the pack goes beside the
    /// given folder, so two builds in one fixture don't overwrite each other's.
    /// </summary>
    public BundleBuild.Result Build(string? output = null) => new BundleBuild(Source, null).Write(output ?? Output, output is null ? Pack : Path.Combine(output, "..", "pack"));

    public World World
    {
        get
        {
            if (_world is not null) return _world;
            _world = new World(new WorldOptions { DataPath = Path.Combine(Root, "data"), Clock = new FixedStepClock(0.05), Reachability = NetworkReachability.ViaLocalNetwork });
            _world.Start();
            EngineLog.Notified += (c, _, k) => { if (k == LogKind.Error) Errors.Add(c); };
            return _world;
        }
    }

    public Bundle Load(string bundle)
    {
        // Reading the property starts the world, which must happen before the bundle is loaded.
        // The data offset follows from the bundle's name, so a bundle must be opened under the
        // name it was built with.
        _ = World;
        return Felt.Engine.Bundles.LoadFile(BundleLayout.PathOf(Output, bundle), 0, DataOffset.For(bundle))
               ?? throw new InvalidOperationException("could not load " + bundle + ": " + string.Join("; ", Errors));
    }

    public void Dispose()
    {
        // The world goes first, since a file it still had open could block the delete.
        _world?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

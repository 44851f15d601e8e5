using Felt.Engine;
using Felt.Formats.Bundles;

namespace Felt.Client;

/// <summary>
/// Shows the packaged demo table (a scene in a bundle, with sprites and a line of text) beside the
/// first screen, so a fresh clone proves the content build and the bundle loader end to end.
/// </summary>
internal static class TableDemo
{
    public const string SceneBundle = "scenes";
    public const string SceneName = "Table";

    /// <summary>
    /// Opens the scene's bundles on the load worker and starts the scene loading once they are all in; false when the
    /// content has no bundles. The first frames do not wait for it: the game's screens cover the table anyway.
    /// </summary>
    public static bool Start(World world, string contentPath, string platform = "Android")
    {
        var manifestPath = Path.Combine(contentPath, platform);
        if (!File.Exists(manifestPath))
        {
            EngineLog.Warning("no packaged bundles in " + contentPath + "; the demo table is not shown");
            return false;
        }
        Bundles.LoadFileAsync(manifestPath, 0, DataOffset.For(platform)).Completed += opened =>
        {
            var manifest = ((BundleLoadRequest)opened).Bundle?.Load<BundleManifest>(BundleManifest.AssetName);
            if (manifest is null) return;
            var names = manifest.GetAllDependencies(SceneBundle).Append(SceneBundle).ToList();
            var waiting = names.Count;
            var missing = false;
            var places = BundleLayout.Index(contentPath, platform);
            foreach (var name in names)
            {
                Bundles.LoadFileAsync(BundleLayout.PathOf(places, contentPath, name), 0, DataOffset.For(name)).Completed += r =>
                {
                    missing |= ((BundleLoadRequest)r).Bundle is null;
                    if (--waiting == 0 && !missing) LoadScene(world);
                };
            }
        };
        return true;
    }

    private static void LoadScene(World world)
    {
        var load = world.Scenes.LoadAsync(SceneName, SceneLoadMode.Additive);
        load.Completed += r =>
        {
            var error = ((SceneLoadRequest)r).Error;
            if (error.Length > 0) EngineLog.Error("the demo table did not load: " + error);
        };
    }
}

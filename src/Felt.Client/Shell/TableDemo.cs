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

    /// <summary>Loads the scene's bundles and starts the scene loading; false when the content has no table.</summary>
    public static bool Start(World world, string contentPath, string platform = "Android")
    {
        var manifestPath = Path.Combine(contentPath, platform);
        if (!File.Exists(manifestPath))
        {
            EngineLog.Warning("no packaged bundles in " + contentPath + "; the demo table is not shown");
            return false;
        }
        var manifest = Bundles.LoadFile(manifestPath, 0, DataOffset.For(platform))?.Load<BundleManifest>(BundleManifest.AssetName);
        if (manifest is null) return false;
        foreach (var name in manifest.GetAllDependencies(SceneBundle).Append(SceneBundle))
        {
            if (Bundles.LoadFile(BundleLayout.PathOf(contentPath, name, platform), 0, DataOffset.For(name)) is null) return false;
        }
        var load = world.Scenes.LoadAsync(SceneName, SceneLoadMode.Additive);
        load.Completed += r =>
        {
            var error = ((SceneLoadRequest)r).Error;
            if (error.Length > 0) EngineLog.Error("the demo table did not load: " + error);
        };
        return true;
    }
}

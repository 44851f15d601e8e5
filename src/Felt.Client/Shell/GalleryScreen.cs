using Felt.Engine;
using Felt.Engine.UI;
using Felt.Formats.Bundles;
using Framework.Managers.AudioManagers;

namespace Felt.Client;

/// <summary>The --gallery screen: the packaged gallery template, over everything else.</summary>
public static class GalleryScreen
{
    public const string BundleName = "gallery";
    public const string TemplateName = "Gallery";

    /// <summary>The gallery's pages: templates of its bundle, each a whole screen.</summary>
    public static readonly string[] Pages = [TemplateName, "GalleryMotion", GalleryToolkitPage.TemplateName];

    /// <summary>Spawns the gallery from the packaged bundles in the current world; null (after a log line) when they lack it.</summary>
    public static SceneObject? Show(string contentPath, string platform = "Android", string page = TemplateName)
    {
        if (Array.IndexOf(Pages, page) < 0)
        {
            EngineLog.Error("the gallery has no page '" + page + "' (pages: " + string.Join(", ", Pages) + "); the gallery is not shown");
            return null;
        }
        var manifestPath = Path.Combine(contentPath, platform);
        var manifest = File.Exists(manifestPath) ? Open(manifestPath, platform)?.Load<BundleManifest>(BundleManifest.AssetName) : null;
        if (manifest is null)
        {
            EngineLog.Error("no packaged bundles in " + contentPath + "; the gallery is not shown");
            return null;
        }
        Bundle? bundle = null;
        var places = BundleLayout.Index(contentPath, platform);
        foreach (var name in manifest.GetAllDependencies(BundleName).Append(BundleName))
        {
            bundle = Bundles.Find(name) ?? Open(BundleLayout.PathOf(places, contentPath, name), name);
            if (bundle is null) return null;
        }
        var template = bundle!.Load<Template>(page);
        if (template is null)
        {
            EngineLog.Error("bundle '" + BundleName + "' has no template '" + page + "'; the gallery is not shown");
            return null;
        }
        var gallery = template.Spawn();
        // Every press is heard within its frame.
        if (gallery) foreach (var button in gallery!.GetComponentsInChildren<UIButton>(includeInactive: true)) button.OnClick.AddListener(PlayClick);
        return gallery;
    }

    private static void PlayClick() => AudioManager.Instance?.Play("click", AudioPlayMode.OneShot);

    private static Bundle? Open(string path, string name) => Bundles.Find(name) ?? Bundles.LoadFile(path, 0, DataOffset.For(name));
}

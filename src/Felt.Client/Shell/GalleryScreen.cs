using Felt.Engine;
using Felt.Engine.UI;

namespace Felt.Client;

/// <summary>The --gallery screen: the engine's UI gallery over everything else, with the shipped font.</summary>
internal static class GalleryScreen
{
    public static void Show(string contentPath)
    {
        var font = Font.FromTrueType("DejaVuSans", File.ReadAllBytes(Path.Combine(contentPath, "fonts", "DejaVuSans.ttf")));
        UIGallery.Build(font).SortingOrder = 1000;
    }
}

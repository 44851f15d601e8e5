/*
 * Covers two get-or-create extensions: one walks a slash-separated path below a transform, the
 * other finds a component on an object. Both tests rest on Assert.Same, so a repeated call has to
 * return the very instance made earlier and not an equal new one. Each test opens a ShellWorld
 * before it makes any scene object.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.Assets.Resources;

public sealed class SceneObjectExtensionTests
{
    [Fact]
    public void Paths_are_found_or_built_step_by_step()
    {
        using var shell = new ShellWorld(delta: 0.02, openLog: false);
        var root = new SceneObject("root").Transform;
        var existing = new SceneObject("a").Transform;
        existing.SetParent(root, false);

        Assert.Same(root, root.GetOrAddTransform(""));
        Assert.Same(existing, root.GetOrAddTransform("a"));
        // Only "a" exists so far, so this call adds b and c; the position is checked on c, the
        // last step.
        var deep = root.GetOrAddTransform("a/b/c", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("c", deep.Owner.Name);
        Assert.Same(existing, deep.Parent!.Parent);
        Assert.Equal(new Vector3(1, 2, 3), deep.LocalPosition);
        Assert.Same(deep, root.GetOrAddTransform("a/b/c"));
        Assert.Same(deep.Parent, root.GetOrAddTransform("a/b"));
    }

    [Fact]
    public void Components_are_added_once_and_enabled_on_request()
    {
        using var shell = new ShellWorld(delta: 0.02, openLog: false);
        var o = new SceneObject("o");
        var image = o.GetOrAddComponent<UIImage>(enable: false)!;
        image.Enabled = false;
        Assert.Same(image, o.GetOrAddComponent<UIImage>(enable: false));
        Assert.False(image.Enabled);
        Assert.Same(image, image.GetOrAddComponent<UIImage>(enable: true));
        Assert.True(image.Enabled);
        // The cast lets the extension run on a null object, which has to give null and not throw.
        Assert.Null(((SceneObject?)null).GetOrAddComponent<UIImage>(true));
    }
}

/*
 * Spawns the dialog and toast templates from the real content bundles beside the test binaries,
 * under a canvas in a world with no window, then runs frames so the toast's own script acts.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Formats.Bundles;
using Framework.UI;
using Xunit;

namespace Felt.EndToEnd.Tests;

/// <summary>The shipped toast and dialog templates carry the parts the scripts' window stack reaches by path.</summary>
public sealed class PopupTemplateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-popups-").FullName;

    /// <summary>
    /// Runs after the test method, whose world is disposed at its end, so the data folder is
    /// deleted last.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_toast_and_dialog_views_of_the_ui_bundle_have_their_parts()
    {
        using var world = new World(new WorldOptions { DataPath = _dir, Display = new NullDisplay(1280, 720), Clock = new FixedStepClock(0.02) });
        world.Start();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var manifest = Bundles.LoadFile(Path.Combine(content, "Android"), 0, DataOffset.For("Android"))!.Load<BundleManifest>(BundleManifest.AssetName)!;
        Bundle? ui = null;
        // Dependencies load before ui_high, which Append puts last, so ui ends up holding that
        // bundle. Find comes first to reuse a bundle that is already loaded.
        foreach (var name in manifest.GetAllDependencies("ui_high").Append("ui_high"))
            ui = Bundles.Find(name) ?? Bundles.LoadFile(BundleLayout.PathOf(content, name), 0, DataOffset.For(name));
        var canvas = new SceneObject(world, "UIRoot").AddComponent<UICanvas>();

        var dialog = ui!.Load<Template>("DialogView")!.Spawn(canvas.Transform);
        // The path doubles as the assertion message, so a failure names the missing label.
        foreach (var label in new[] { "Panel/Title", "Panel/Message", "Panel/Ok/Text", "Panel/Cancel/Text" })
            Assert.True(UIParts.SetText(dialog.Transform, label, "x"), label);
        Assert.NotNull(UIParts.Button(dialog.Transform, "Panel/Ok"));
        Assert.NotNull(UIParts.Button(dialog.Transform, "Panel/Cancel"));
        Assert.NotNull(dialog.GetComponent<UIGroup>());

        var toastObject = ui.Load<Template>("ToastView")!.Spawn(canvas.Transform);
        var toast = toastObject.GetComponent<UIToast>()!;
        Assert.NotNull(toast.text);
        toast.Show("Seat taken");
        // Ten fixed steps of 0.02 make 0.2 on the world's clock at any machine speed; by then the
        // toast must be fully opaque.
        for (var i = 0; i < 10; i++) world.RunFrame();
        Assert.Equal("Seat taken", toast.text!.Text);
        Assert.Equal(1f, toastObject.GetComponent<UIGroup>()!.Alpha);
        Assert.False(toastObject.GetComponent<UIGroup>()!.BlocksRaycasts);
    }
}

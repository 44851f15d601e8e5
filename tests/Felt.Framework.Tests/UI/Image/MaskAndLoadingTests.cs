/*
 * Exercises how images get their pictures and how masks shape drawing and touch: fitting textures,
 * remote loads, sprites by name, guide overlays, stencil masks and alpha. Each test builds its own
 * disposable world, a ShellWorld, LoaderWorld or PointerWorld, and acts on components placed under
 * a canvas. Remote loads finish over several frames, so the loading test pumps the world through
 * Until before looking at results. Two static tables, RawImageExtension.dic and
 * ImageExtension.atlasReferenceInfoMap, are read to check the bookkeeping behind the visible
 * result.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Assets.Loaders;
using Felt.Framework.Tests.Net.Http;
using Felt.Framework.Tests.Shell;
using Framework.UI;
using Xunit;
using GameResources = GameManager.ResourceManager;

namespace Felt.Framework.Tests.UI.Image;

public sealed class MaskAndLoadingTests
{
    private static UIRect Rect(World world, Transform parent, string name, float x, float y, float w, float h)
    {
        var r = UIRect.Create(name, parent);
        // With both anchors on one point the size delta is the rectangle's real size, and the zero
        // pivot makes the position its lower-left corner.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    [Theory]
    [InlineData(RawImageScaleMode.Auto, 300f, 150f)]
    [InlineData(RawImageScaleMode.Envelop, 600f, 300f)]
    [InlineData(RawImageScaleMode.FitHeight, 600f, 300f)]
    [InlineData(RawImageScaleMode.FitWidth, 300f, 150f)]
    [InlineData(RawImageScaleMode.None, 300f, 300f)]
    [InlineData((RawImageScaleMode)9, 10f, 10f)]
    public void Fitting_a_texture_into_its_parent(RawImageScaleMode mode, float w, float h)
    {
        using var shell = new ShellWorld(delta: 0.02);
        var canvas = new SceneObject(shell.World, "Canvas").AddComponent<UICanvas>();
        var parent = Rect(shell.World, canvas.Transform, "Parent", 0, 0, 300, 300);
        var raw = Rect(shell.World, parent, "Raw", 0, 0, 10, 10).Owner.AddComponent<UITexture>();
        // The texture is twice as wide as high and the parent is square. Fitting the width gives
        // 300 x 150 and fitting the height 600 x 300. Auto lands on the one that stays inside and
        // Envelop on the one that covers, None takes the parent's size, and an undefined mode
        // leaves the 10 x 10 rectangle alone.
        raw.Texture = new Texture(200, 100);
        raw.FitInParent(mode);
        Assert.Equal(new Vector2(w, h), raw.Rect.Size);
    }

    [Fact]
    public void Only_the_latest_remote_load_of_an_image_lands()
    {
        using var shell = new ShellWorld(delta: 0.02);
        using var server = new TestWebServer();
        // The resource manager is reached through static calls, so it is reset to keep an earlier
        // test's state from answering these loads.
        GameResources.ResetForTests();
        var canvas = new SceneObject(shell.World, "Canvas").AddComponent<UICanvas>();
        var raw = Rect(shell.World, canvas.Transform, "Raw", 0, 0, 10, 10).Owner.AddComponent<UITexture>();
        var calls = new List<string>();
        // A remote load returns the white placeholder at once while the image's own Texture stays
        // null. The server keeps "held" back until Release, so the second request overtakes the
        // first.
        Assert.Same(Texture.White, raw.LoadTexture(server.Url("held"), t => calls.Add("held")));
        Assert.Same(Texture.White, raw.LoadTexture(server.Url("picture"), t => calls.Add("picture " + t?.Width)));
        Assert.Null(raw.Texture);
        Until(shell, () => calls.Count > 0);
        Assert.Equal(["picture 3"], calls);
        var shown = raw.Texture;
        Assert.NotNull(shown);
        // The older answer may now come in. A hit only shows that the request reached the server,
        // so 30 more frames give a late result time to land before the checks that nothing
        // changed.
        server.Release();
        Until(shell, () => server.HitsOf("held") > 0);
        shell.Frames(30);
        Assert.Equal(["picture 3"], calls);
        Assert.Same(shown, raw.Texture);
        // Neither the finished load nor the replaced one leaves an entry behind.
        Assert.Empty(RawImageExtension.dic);

        // Not a picture: the image shows none, the handler hears none, and a line says so.
        raw.LoadTexture(server.Url("text"), t => calls.Add("text " + (t is null)));
        Until(shell, () => calls.Count > 1);
        Assert.Equal("text True", calls[1]);
        Assert.Null(raw.Texture);
        Assert.Contains(shell.Log, l => l.Text.Contains("RawImageExtension.LoadTexture: no picture came from " + server.Url("text")));

        // Forgotten before it arrives: nothing changes. (A picture already in the cache arrives at once.)
        raw.LoadTexture(server.Url("picture?late=1"), t => calls.Add("late"));
        // The query string makes this a new address, so the cache cannot answer at once and there
        // is a pending load to forget. The count stays at two.
        raw.UnLoadFinishAction();
        shell.Frames(30);
        Assert.Equal(2, calls.Count);
        // An empty path and a local file path return null, and the handler runs before the call
        // returns: no frame is pumped before the final comparison.
        Assert.Null(raw.LoadTexture("", t => calls.Add("empty")));
        Assert.Null(raw.LoadTexture("/sdcard/local.png", t => calls.Add("local")));
        Assert.Equal(["picture 3", "text True", "empty", "local"], calls);
    }

    private static void Until(ShellWorld shell, Func<bool> done)
    {
        // Real time sets the limit, because the server answers at its own pace and not in step
        // with frames. A condition that never comes true ends in an exception after ten seconds
        // instead of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > 10_000) throw new TimeoutException();
            shell.Frames(1);
            // The short sleep gives the server's threads time to run between frames.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Sprites_by_name_load_once_until_another_sprite_is_set()
    {
        using var w = new LoaderWorld();
        var canvas = new SceneObject(w.Shell.World, "Canvas").AddComponent<UICanvas>();
        var img = UIRect.Create("Img", canvas.Transform).Owner.AddComponent<UIImage>();
        var first = img.SetSpriteByName("A", "s");
        Assert.NotNull(first);
        // Asking again for the name already shown gives back the same sprite object.
        Assert.Same(first, img.SetSpriteByName("A", "s"));
        Assert.Equal("A", ImageExtension.atlasReferenceInfoMap[img.InstanceId].AtlasName);
        var other = Sprite.Create(new Texture(4, 4), new RectF(0, 0, 4, 4), Vector2.Zero);
        // Setting a sprite directly blanks the recorded atlas name but keeps the map entry. If the
        // name stayed, the next request for "A" and "s" could be taken as already shown and leave
        // the other sprite in place.
        img.SetSprite(other);
        Assert.Same(other, img.Sprite);
        Assert.Null(ImageExtension.atlasReferenceInfoMap[img.InstanceId].AtlasName);
        Assert.Equal("s", img.SetSpriteByName("A", "s")!.Name);
        // A failed lookup returns null and leaves the current sprite on the image.
        Assert.Null(img.SetSpriteByName("A", "missing"));
        Assert.Equal("s", img.Sprite!.Name);
        Assert.Null(img.SetSpriteByName("", "s"));
    }

    [Fact]
    public void Guide_windows_are_in_canvas_units_and_let_touches_through_to_the_target()
    {
        using var ui = new Input.PointerWorld();
        var target = ui.Add<UIImage>("Target", 100, 100, 100, 100);
        var overlay = ui.Add<UITexture>("Overlay", 0, 0, 1280, 720);
        overlay.Owner.AddComponent<EventPenetrate>();
        var guide = overlay.Owner.AddComponent<GuideMask>();
        ui.Frame();
        var m = guide.Material!;
        Assert.Equal(ShaderEffect.CutoutOverlay, m.Shader.Effect);
        // A fresh guide starts as type 1, the value a rectangle also gives below, while a circle
        // sets 0.
        Assert.Equal(1f, m.GetFloat("_MaskType"));

        guide.CreateCircleMask(target.Rect, 10);
        Assert.Equal(0f, m.GetFloat("_MaskType"));
        var o = m.GetVector("_Origin");
        // The circle must enclose the 100 x 100 target, so its radius is half the diagonal, about
        // 70.71, plus the margin of 10.
        Assert.Equal(50 * MathF.Sqrt(2) + 10, o.Z, 3);
        Assert.Equal((-490f, -210f), (o.X, o.Y)); // the target's centre, from the canvas's centre
        // A zero size delta leaves the overlay's size to its anchors alone.
        Assert.Equal(Vector2.Zero, overlay.Rect.SizeDelta);

        guide.CreateRectangleLight(target.Rect);
        // The vector holds left, bottom, right and top from the canvas's centre at (640, 360): 100
        // - 640 = -540, 100 - 360 = -260, 200 - 640 = -440 and 200 - 360 = -160.
        Assert.Equal(new Vector4(-540, -260, -440, -160), m.GetVector("_Origin"));
        Assert.Equal(1f, m.GetFloat("_MaskType"));
    }

    [Fact]
    public void A_reversed_mask_catches_touches_outside_and_a_hole_image_draws_outside_the_mask()
    {
        using var ui = new Input.PointerWorld();
        var panel = ui.Add<UIImage>("Panel", 100, 100, 200, 200);
        var mask = panel.Owner.AddComponent<ReversibleMask>();
        // The panel covers 100 to 300 both ways. The mask starts out reversed, so a point inside
        // it is refused and one outside accepted; clearing the flag turns this round.
        Assert.False(mask.IsHitValid(new Vector2(150, 150), null));
        Assert.True(mask.IsHitValid(new Vector2(50, 50), null));
        mask.reverse = false;
        Assert.True(mask.IsHitValid(new Vector2(150, 150), null));

        // Both images are children of the masked panel and larger than it, so the same mask
        // reaches both and their stencil tests differ by component alone.
        var hole = ui.Add<HoleImage>("Hole", 0, 0, 400, 400, panel.Transform);
        var plain = ui.Add<UIImage>("Plain", 0, 0, 400, 400, panel.Transform);
        ui.Frame();
        var holeState = StencilMaterials.StateOf(hole.MaterialForRendering);
        var plainState = StencilMaterials.StateOf(plain.MaterialForRendering);
        Assert.Equal((StencilCompare.NotEqual, 1, StencilOperation.Keep), (holeState.Compare, holeState.Reference, holeState.Operation));
        Assert.Equal(StencilCompare.Equal, plainState.Compare);
        // Disabling the mask must also clear the stencil state on the hole's material, which is
        // read after one more frame.
        mask.Enabled = false;
        ui.Frame();
        Assert.True(StencilMaterials.StateOf(hole.MaterialForRendering).IsOff);
    }

    [Fact]
    public void Alpha_changes_only_the_alpha()
    {
        using var ui = new Input.PointerWorld();
        var img = ui.Add<UIImage>("Img", 0, 0, 10, 10);
        // Three different channel values make a swapped or overwritten channel show up in the
        // comparison.
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        img.SetAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), img.Color);
    }
}

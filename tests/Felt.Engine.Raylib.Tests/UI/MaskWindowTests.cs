using System.Numerics;
using Felt.Engine.UI;
using StbImageSharp;
using Xunit;

namespace Felt.Engine.Raylib.Tests.UI;

// Masks drawn by the canvas into a real window: the stencil states the canvas asks for, applied by
// the renderer, must clip nested content to the intersection of the masks' visible shapes.
[Collection(WindowCollection.Name)]
public sealed class MaskWindowTests(WindowFixture window)
{
    private static UIRect Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var r = UIRect.Create(name, parent);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    [SkippableFact]
    public void Nested_masks_clip_to_the_intersection_of_their_shapes()
    {
        Skip.If(window.Unavailable is not null, window.Unavailable);
        var path = Path.Combine(Path.GetTempPath(), "felt-masks-" + Guid.NewGuid().ToString("N") + ".png");
        window.WithDisplay(d =>
        {
            var data = Path.Combine(Path.GetTempPath(), "felt-masks-" + Guid.NewGuid().ToString("N"));
            using (var world = new World(new WorldOptions { DataPath = data, Display = new BorrowedDisplay(d), Clock = new FixedStepClock(0.02) }))
            {
                world.Start();
                var canvas = new SceneObject(world, "Canvas").AddComponent<UICanvas>();
                // A hidden square mask (100, 100)-(400, 400) in screen pixels ...
                var outer = Place("Outer", canvas.Transform, 100, 320, 300, 300);
                outer.Owner.AddComponent<UIImage>();
                outer.Owner.AddComponent<UIMask>().ShowGraphic = false;
                // ... holding a shown round mask centred on its lower-right corner, radius 150 ...
                var inner = Place("Inner", outer, 150, -150, 300, 300);
                var disc = RendererTests.Disc(64);
                inner.Owner.AddComponent<UIImage>().Sprite = Sprite.Create(disc, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
                inner.Owner.GetComponent<UIImage>()!.Color = new Color(0, 0, 1, 1);
                inner.Owner.AddComponent<UIMask>();
                // ... holding red that covers the screen; a sibling of the masks after them is unclipped.
                var content = Place("Content", inner, -500, -500, 2000, 2000);
                content.Owner.AddComponent<UIImage>().Color = new Color(1, 0, 0, 1);
                Place("After", canvas.Transform, 800, 570, 50, 50).Owner.AddComponent<UIImage>().Color = new Color(0, 1, 0, 1);
                for (var i = 0; i < 3; i++) world.RunFrame();
                Assert.True(d.SaveScreenshot(path));
            }
            Directory.Delete(data, recursive: true);
            return 0;
        });
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        File.Delete(path);
        var frame = new Frame(image.Width, image.Height, image.Data);
        var red = new Color32(255, 0, 0);
        var clear = frame[1200, 700];
        Assert.NotEqual(red, clear);
        Assert.Equal(red, frame[300, 300]);
        Assert.Equal(red, frame[395, 395]);
        Assert.Equal(clear, frame[450, 450]); // the inner mask is itself clipped by the outer one
        Assert.Equal(clear, frame[265, 265]); // the disc's transparent corner
        Assert.Equal(clear, frame[150, 300]); // the hidden outer mask
        Assert.Equal(clear, frame[600, 600]);
        Assert.Equal(new Color32(0, 255, 0), frame[825, 125]);
        var reds = frame.Count(new RectInt(0, 0, 1280, 720), red);
        Assert.InRange(reds, 0.25 * Math.PI * 150 * 150 * 0.97, 0.25 * Math.PI * 150 * 150 * 1.03);
    }
}

/*
 * Draws the UI gallery for ten fixed-step frames in the fixture's window, saves a screenshot and
 * compares it pixel by pixel with a reference picture from the repository. BorrowedDisplay passes
 * drawing through to the shared window but ignores disposal, so the world can end and leave the
 * window open. Drawing runs on the window thread inside WithDisplay; decoding and comparing follow
 * on the test's own thread.
 */
using Felt.Engine.UI;
using StbImageSharp;
using Xunit;

namespace Felt.Engine.Raylib.Tests.UI;

/// <summary>The window's display lent to a world: the fixture, not the world, closes it.</summary>
internal sealed class BorrowedDisplay(RaylibDisplay display) : IDisplayBackend
{
    private readonly IDisplayBackend _d = display;
    public int Width => _d.Width;
    public int Height => _d.Height;
    public float Dpi => _d.Dpi;
    /// <summary>
    /// Fixed answers here and in the next two lines keep the run the same whether or not the
    /// desktop gives the window focus.
    /// </summary>
    public bool CloseRequested => false;
    public bool Focused => true;
    public bool Minimized => false;
    public IInputBackend? Input => _d.Input;
    public void PollInput() => _d.PollInput();
    public IRenderer BeginFrame(Color32 clear) => _d.BeginFrame(clear);
    public void EndFrame() => _d.EndFrame();
    public void SetTargetFrameRate(int fps) { }
    public bool SaveScreenshot(string pngPath) => _d.SaveScreenshot(pngPath);
    public void Dispose() { }
}

// The gallery drawn in a real window and compared with a reviewed picture. A missing or changed
// picture fails with the new frame saved beside the temporary folder for review.
[Collection(WindowCollection.Name)]
public sealed class GalleryVisualTests(WindowFixture window)
{
    // A pixel differs when a channel is off by more than this; text edges vary a little between GL drivers.
    private const int ChannelTolerance = 48;
    /// <summary>
    /// On a 1280 by 720 frame, 921,600 pixels, this lets 3,686 of them differ.
    /// </summary>
    private const double AllowedDifferingShare = 0.004;

    /// <summary>
    /// Walks up from the test binary's folder to the first one holding Felt.slnx, so the depth of
    /// the output folder does not matter; it throws once there is no parent left.
    /// </summary>
    private static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found");
    }

    [SkippableFact]
    public void The_gallery_looks_like_its_reviewed_picture()
    {
        Skip.If(window.Unavailable is not null, window.Unavailable);
        var actual = Path.Combine(Path.GetTempPath(), "felt-gallery-actual.png");
        window.WithDisplay(d =>
        {
            var data = Path.Combine(Path.GetTempPath(), "felt-gallery-" + Guid.NewGuid().ToString("N"));
            using (var world = new World(new WorldOptions { DataPath = data, Display = new BorrowedDisplay(d), Clock = new FixedStepClock(0.02) }))
            {
                world.Start();
                var font = Font.FromTrueType("DejaVuSans", File.ReadAllBytes(RepoPath("content/fonts/DejaVuSans.ttf")));
                UIGallery.Build(font);
                for (var i = 0; i < 10; i++) world.RunFrame();
                Assert.True(d.SaveScreenshot(actual));
            }
            Directory.Delete(data, recursive: true);
            return 0;
        });
        var reference = RepoPath("tests/Felt.Engine.Raylib.Tests/UI/Reference/gallery.png");
        Assert.True(File.Exists(reference), "no reviewed picture at " + reference + "; the frame is at " + actual);
        var a = ImageResult.FromMemory(File.ReadAllBytes(actual), ColorComponents.RedGreenBlue);
        var r = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlue);
        // Must hold before the loop, which uses offsets from one picture to index the other.
        Assert.Equal((r.Width, r.Height), (a.Width, a.Height));
        var differing = 0;
        for (var i = 0; i < a.Data.Length; i += 3)
        {
            // The largest of the three channel differences decides, so a pixel counts at most
            // once: (200, 10, 10) against (150, 10, 10) gives 50 and counts, while a difference of
            // 48 does not.
            var d = Math.Max(Math.Abs(a.Data[i] - r.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - r.Data[i + 1]), Math.Abs(a.Data[i + 2] - r.Data[i + 2])));
            if (d > ChannelTolerance) differing++;
        }
        var share = differing / (double)(a.Width * a.Height);
        Assert.True(share <= AllowedDifferingShare, $"{share:P2} of the pixels differ from the reviewed picture; the frame is at {actual}");
    }
}

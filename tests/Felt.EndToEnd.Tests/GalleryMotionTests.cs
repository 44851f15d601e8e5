using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Felt.EndToEnd.Tests;

/// <summary>
/// The gallery's motion page in a real window, captured at two times of a repeatable run: the
/// moving parts (flip-book, cross-faded card, particles) change, the still parts (title, panel
/// notes) do not.
/// </summary>
public sealed class GalleryMotionTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-motion-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private ImageResult Capture(int frames)
    {
        var shot = Path.Combine(_dir, "motion-" + frames + ".png");
        var run = ClientProcess.Run(TimeSpan.FromMinutes(3), "--gallery-page", "GalleryMotion", "--fixed-delta", "0.02", "--frames", frames.ToString(),
            "--screenshot", shot, "--data", Path.Combine(_dir, "data-" + frames));
        output.WriteLine(run.Output);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.DoesNotContain("Animat", run.Errors);
        Assert.DoesNotContain("Particles:", run.Output + run.Errors);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
    }

    /// <summary>Share of the pixels of a screen rectangle (1280 x 720 layout) that differ between two captures.</summary>
    private static double Changed(ImageResult a, ImageResult b, int x, int y, int w, int h)
    {
        var n = 0;
        for (var row = y; row < y + h; row++)
        {
            for (var col = x; col < x + w; col++)
            {
                var i = (row * a.Width + col) * 3;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) n++;
            }
        }
        return n / (double)(w * h);
    }

    [SkippableFact]
    public void The_motion_page_moves_between_two_times_and_its_still_parts_stay()
    {
        var why = ClientProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var early = Capture(15); // 0.3 s: first flip-book frame, card on the left, the first burst close in
        var late = Capture(65); // 1.3 s: fourth frame, the card half way over to the right, the burst spread out
        Assert.Equal((1280, 720), (late.Width, late.Height));
        Assert.True(Changed(early, late, 390, 200, 170, 170) > 0.2, "the flip-book shows another frame");
        Assert.True(Changed(early, late, 650, 130, 270, 200) > 0.05, "the card cross-faded to its other state");
        Assert.True(Changed(early, late, 960, 130, 270, 440) > 0.005, "the particles moved");
        Assert.True(Changed(early, late, 20, 40, 600, 40) < 0.001, "the title stays");
    }
}

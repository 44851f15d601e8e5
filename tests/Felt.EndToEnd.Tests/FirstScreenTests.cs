using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Felt.EndToEnd.Tests;

public sealed class FirstScreenTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (byte R, byte G, byte B) TableGreen = (0x0B, 0x5D, 0x3B);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_client_shows_its_name_on_the_table_in_a_real_window()
    {
        var why = ClientProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var shot = Path.Combine(_dir, "first-screen.png");
        var run = ClientProcess.Run(TimeSpan.FromMinutes(3), "--frames", "30", "--screenshot", shot, "--data", Path.Combine(_dir, "data"));
        output.WriteLine(run.Output);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("Felt: ran 30 frames", run.Output);
        Assert.Contains("Felt: saved the screenshot to " + shot, run.Output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        int green = 0, bright = 0, brightInCentre = 0, brightAtTop = 0, chipRed = 0, dark = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (Math.Abs(r - TableGreen.R) <= 6 && Math.Abs(g - TableGreen.G) <= 6 && Math.Abs(b - TableGreen.B) <= 6) green++;
                if (r + g + b < 30) dark++;
                if (r > 200 && g > 200 && b > 200)
                {
                    bright++;
                    if (x > image.Width * 0.3 && x < image.Width * 0.7 && y > image.Height * 0.25 && y < image.Height * 0.75) brightInCentre++;
                    if (y < image.Height * 0.25) brightAtTop++;
                }
                // The demo table's chip, a sprite from a bundle, sits below the name.
                if (r > 170 && g < 70 && b < 70 && y > image.Height * 0.65) chipRed++;
            }
        }
        var total = image.Width * image.Height;
        output.WriteLine($"table green {green * 100.0 / total:0.0}%, bright {bright}, bright in the centre {brightInCentre}, at the top {brightAtTop}, chip red {chipRed}, near black {dark}");
        Assert.True(green > total * 0.8, "the table green should fill the screen; it covers " + green * 100.0 / total + "%");
        Assert.Equal(0, dark);
        Assert.True(brightInCentre > 2000, "the name should be drawn large in the centre; bright pixels there: " + brightInCentre);
        Assert.True(brightAtTop > 300, "the demo table's title line should be drawn at the top; bright pixels there: " + brightAtTop);
        Assert.True(chipRed > 500, "the demo table's chip sprite should be drawn below the name; red pixels: " + chipRed);
    }
}

using System.Text.Json.Nodes;
using Felt.Client;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.Managers.AudioManagers;
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Felt.EndToEnd.Tests;

/// <summary>
/// The packaged gallery template: driven by scripted mouse and keyboard input as a person would use
/// it (in this process, without a window), and drawn by the client in a real window and compared
/// with its reviewed picture.
/// </summary>
public sealed class GalleryTests(ITestOutputHelper output) : IDisposable
{
    // A pixel differs when a channel is off by more than this; text edges vary a little between GL drivers.
    private const int ChannelTolerance = 24;
    private const double AllowedDifferingShare = 0.004;

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Driver : IDisposable
    {
        public readonly NullDisplay Display = new(1280, 720);
        public readonly World World;

        public Driver(string data)
        {
            World = new World(new WorldOptions { DataPath = data, Display = Display, Clock = new FixedStepClock(0.02) });
            World.Start();
        }

        public ScriptedInput Input => Display.Input;
        public void Frames(int n) { for (var i = 0; i < n; i++) World.RunFrame(); }
        /// <summary>From the top-left corner of the 1280 x 720 screen, as the layout is written.</summary>
        public void MouseTo(float x, float y) => Input.MoveMouse(x, y);

        public void Click(float x, float y)
        {
            MouseTo(x, y);
            Input.PressButton();
            Frames(1);
            Input.ReleaseButton();
            Frames(1);
        }

        public T Find<T>(string name) where T : Component => World.FindAll<T>().First(c => c.Name == name);
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_press_on_a_gallery_button_plays_the_shipped_click_by_name()
    {
        using var ui = new Driver(Path.Combine(_dir, "sound"));
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(BuiltInResources.Mount(Path.Combine(content, "resources.pack")));
        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();
        Assert.NotNull(GalleryScreen.Show(content));
        ui.Frames(2);
        Assert.False(AudioManager.Instance.IsPlaying("click"));
        ui.Click(530, 162); // "Press me"
        Assert.True(AudioManager.Instance.IsPlaying("click"));
        ui.Frames(1); // the headless output mixes each frame's share at its start
        Assert.Equal(1, ui.World.Mixer.ActiveVoices);
    }

    [Fact]
    public void The_gallery_answers_clicks_typing_keys_and_scrolling()
    {
        using var ui = new Driver(Path.Combine(_dir, "data"));
        Assert.NotNull(GalleryScreen.Show(Path.Combine(AppContext.BaseDirectory, "content")));
        ui.Frames(3);
        var clicks = ui.Find<UILabel>("Clicks");
        // "Press me" sits at 450..610 x 140..184.
        ui.Click(530, 162);
        Assert.Equal("Clicked 1 time", clicks.Text);
        ui.Frames(20);
        ui.Click(530, 162);
        Assert.Equal("Clicked 2 times", clicks.Text);
        // The disabled button ignores clicks.
        ui.Frames(20);
        ui.Click(530, 216);
        Assert.Equal("Clicked 2 times", clicks.Text);
        // The selected button answers Enter from the keyboard.
        ui.Click(530, 162);
        ui.Frames(20);
        ui.Input.PressKey(Key.Enter);
        ui.Frames(1);
        ui.Input.ReleaseKey(Key.Enter);
        ui.Frames(1);
        Assert.Equal("Clicked 4 times", clicks.Text);
        // Toggles in a group: turning on B turns off A.
        var toggles = ui.World.FindAll<UIToggle>().OrderBy(t => t.Name).ToArray();
        ui.Click(180 + 440 + 70 + 30, 104 + 90 + 22);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Keys tapped as a person taps them: C is clicked, Left selects B and Enter turns it on.
        ui.Click(180 + 440 + 140 + 30, 104 + 90 + 22);
        Tap(ui, Key.Left);
        Assert.Same(toggles[1].Owner, UIEventHub.Current!.Selected);
        Tap(ui, Key.Enter);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Type a name.
        var field = ui.Find<UITextField>("Field");
        ui.Click(640, 315);
        Assert.True(field.IsFocused);
        ui.Input.Type("Ann");
        ui.Frames(1);
        Assert.Equal("Ann", field.Text);
        Tap(ui, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.Text);
        // From "Press me", Down selects the slider and Right steps it.
        var slider = ui.World.FindAll<UISlider>().Single();
        ui.Click(530, 162);
        Tap(ui, Key.Down);
        Assert.Same(slider.Owner, UIEventHub.Current!.Selected);
        Tap(ui, Key.Right);
        Assert.Equal(0.6f, slider.Value, 3);
        // The slider follows a press on its track and shows its value.
        ui.Click(450 + 280 * 0.25f, 265);
        Assert.Equal(0.25f, slider.Value, 1);
        Assert.Equal(slider.Value.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), ui.Find<UILabel>("SliderValue").Text);
        // The wheel scrolls the plain scroll view.
        var scroll = ui.Find<UIScrollView>("ScrollView");
        var before = scroll.VerticalNormalizedPosition;
        ui.MouseTo(1050, 240);
        ui.Input.Scroll(new System.Numerics.Vector2(0, -3));
        ui.Frames(5);
        Assert.True(scroll.VerticalNormalizedPosition < before, "scroll view at " + scroll.VerticalNormalizedPosition);
        // Its scrollbar, hooked up from the template, follows and drives it.
        var bar = ui.Find<UIScrollbar>("Scrollbar");
        Assert.Equal(scroll.VerticalNormalizedPosition, bar.Value, 3);
        bar.Value = 0;
        ui.Frames(1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // Drag the looping list up: later items come in, cells are recycled.
        var list = ui.World.FindAll<VerticalLoopScroll>().Single();
        ui.MouseTo(1050, 540);
        ui.Frames(1);
        ui.Input.PressButton();
        ui.Frames(1);
        for (var y = 540; y >= 380; y -= 10)
        {
            ui.MouseTo(1050, y);
            ui.Frames(1);
        }
        ui.Input.ReleaseButton();
        ui.Frames(30);
        Assert.True(list.ItemStart > 3, "list at item " + list.ItemStart);
        Assert.Contains(ui.World.FindAll<GalleryCell>(), c => c.Owner.ActiveInHierarchy
            && c.Owner.GetComponentInChildren<UILabel>()!.Text == "Item " + (list.ItemStart + 1) + " of 10,000");
    }

    private static void Tap(Driver ui, Key key)
    {
        ui.Input.PressKey(key);
        ui.Input.ReleaseKey(key);
        ui.Frames(2);
    }

    private static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found");
    }

    // A missing or changed picture fails with the new frame kept in the temporary folder for review.
    // The second size scales the canvas by 0.78: text must still be rasterised sharp at that size.
    [SkippableTheory]
    [InlineData("gallery.png", 1280, 720)]
    [InlineData("gallery-1000x800.png", 1000, 800)]
    [InlineData("gallery-toolkit.png", 1280, 720, "GalleryToolkit")]
    public void The_gallery_looks_like_its_reviewed_picture(string picture, int width, int height, string page = GalleryScreen.TemplateName)
    {
        var why = ClientProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "felt.settings.json")))!;
        settings["WindowWidth"] = width;
        settings["WindowHeight"] = height;
        var settingsPath = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settingsPath, settings.ToJsonString());
        // A name of this run's own: other checkouts on the machine run the same test.
        var actual = Path.Combine(Path.GetTempPath(), "felt-" + Path.GetFileNameWithoutExtension(picture) + "-actual-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var run = ClientProcess.Run(TimeSpan.FromMinutes(3), "--gallery-page", page, "--settings", settingsPath, "--frames", "20", "--screenshot", actual, "--data", Path.Combine(_dir, "data"));
        output.WriteLine(run.Output);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        var reference = RepoPath("tests/Felt.EndToEnd.Tests/Reference/" + picture);
        Assert.True(File.Exists(reference), "no reviewed picture at " + reference + "; the frame is at " + actual);
        var a = ImageResult.FromMemory(File.ReadAllBytes(actual), ColorComponents.RedGreenBlue);
        var r = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlue);
        Assert.Equal((r.Width, r.Height), (a.Width, a.Height));
        var differing = 0;
        for (var i = 0; i < a.Data.Length; i += 3)
        {
            var d = Math.Max(Math.Abs(a.Data[i] - r.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - r.Data[i + 1]), Math.Abs(a.Data[i + 2] - r.Data[i + 2])));
            if (d > ChannelTolerance) differing++;
        }
        var share = differing / (double)(a.Width * a.Height);
        Assert.True(share <= AllowedDifferingShare, $"{share:P2} of the pixels differ from the reviewed picture; the frame is at {actual}");
    }
}

using Felt.Client;
using Felt.Engine;
using Framework.Managers.AudioManagers;
using Xunit;

namespace Felt.EndToEnd.Tests;

/// <summary>The gallery's buttons click through the audio manager, with the shipped click found by name.</summary>
public sealed class GallerySoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-gallery-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_press_on_a_gallery_button_plays_the_click()
    {
        var display = new NullDisplay(1280, 720);
        using var world = new World(new WorldOptions { DataPath = _dir, Display = display, Clock = new FixedStepClock(0.02) });
        world.Start();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(BuiltInResources.Mount(Path.Combine(content, "resources.pack")));
        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();
        Assert.NotNull(GalleryScreen.Show(content));
        world.RunFrame();
        world.RunFrame();
        Assert.False(AudioManager.Instance.IsPlaying("click"));
        // "Press me" sits at 450..610 x 140..184.
        display.Input.MoveMouse(530, 162);
        display.Input.PressButton();
        world.RunFrame();
        display.Input.ReleaseButton();
        world.RunFrame();
        Assert.True(AudioManager.Instance.IsPlaying("click"));
        world.RunFrame(); // the headless output mixes the frame's share at its start
        Assert.Equal(1, world.Mixer.ActiveVoices);
    }
}

using Felt.Content.Tests.Bundles;
using Felt.Engine;
using Xunit;

namespace Felt.Content.Tests.Generated;

/// <summary>
/// The game's pictures and sounds are made by the content build's recipes and kept in the repository:
/// running the recipes again gives the same bytes (so the kept files are what the recipes say), and
/// every sound is a WAV the engine decodes.
/// </summary>
public sealed class GeneratedAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-generated-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("art", "content/images", "game")]
    [InlineData("art", "content/images", "table")]
    [InlineData("sound", "content/sounds/game", "")]
    public void The_recipes_make_the_files_kept_in_the_repository(string command, string kept, string folder)
    {
        var run = command == "art" ? Art.ArtCommand.Run(["--out", _dir]) : Sound.SoundCommand.Run(["--out", _dir]);
        Assert.Equal(0, run);
        var made = Path.Combine(_dir, folder);
        var keptFolder = Path.Combine(ContentFixture.RepoFile(kept), folder);
        var names = Directory.GetFiles(made).Select(Path.GetFileName).Order().ToArray();
        Assert.NotEmpty(names);
        Assert.Equal(names, Directory.GetFiles(keptFolder).Select(Path.GetFileName).Order().ToArray());
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(made, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(keptFolder, name!))), name + " differs from its recipe");
    }

    [Fact]
    public void Every_sound_decodes_and_the_music_loops_in_whole_beats()
    {
        Assert.Equal(0, Sound.SoundCommand.Run(["--out", _dir]));
        foreach (var path in Directory.GetFiles(_dir, "*.wav"))
        {
            var clip = AudioClip.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
            Assert.True(clip.Length > 0.04f, path);
        }
        var music = AudioClip.Decode("lobby_music", File.ReadAllBytes(Path.Combine(_dir, "lobby_music.wav")));
        Assert.Equal(16 * 60.0 / 96, music.Length, 2);
    }

    [Fact]
    public void A_bad_command_line_is_refused()
    {
        Assert.Equal(2, Art.ArtCommand.Run([]));
        Assert.Equal(2, Sound.SoundCommand.Run(["--to", _dir]));
    }
}

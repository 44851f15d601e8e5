/*
 * Exercises the asset types through their public calls: textures, sprites and atlases, audio
 * clips, materials, curves and animation controllers. Most tests open a TestWorld before creating
 * engine objects and dispose it on leaving. Sound files come from the repository through
 * RepoFiles, while PNG data is made by encoding a texture, so decoding is checked against known
 * pixels. Mutate supplies the damaged copies for the random damage test.
 */
using System.Numerics;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Assets;

public class AssetTypeTests
{
    [Fact]
    public void Texture_decodes_png_into_its_own_size_encodes_back_and_refuses_junk()
    {
        using var tw = new TestWorld();
        var src = new Texture(3, 2);
        // SetPixel counts rows from the bottom while Pixels starts with the top row. In this 3x2
        // texture, (2, 1) therefore lands at index (2 - 1 - 1) * 3 + 2 = 2.
        src.SetPixel(0, 0, new Color32(255, 0, 0));
        src.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var png = src.EncodeToPng();
        var t = new Texture(1, 1);
        var version = t.Version;
        Assert.True(t.LoadImage(png));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(255, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), t.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 255, 128), t.Pixels[2]); // top row first
        // A successful load must change Version, as that is how a holder of the old number can
        // tell that the content is new.
        Assert.NotEqual(version, t.Version);
        Assert.False(t.LoadImage("not an image at all"u8));
        // Twenty bytes cover the PNG signature but end inside the header chunk. A failed load
        // returns false and leaves the earlier 3x2 picture in place.
        Assert.False(t.LoadImage(png.AsSpan(0, 20)));
        Assert.Equal(3, t.Width);
        Assert.Equal(Color32.White, Texture.White.GetPixel(1, 1));
    }

    [Fact]
    public void Sprite_rects_uvs_and_late_bound_atlas()
    {
        using var tw = new TestWorld();
        var tex = new Texture(100, 50);
        // The pivot is given as a fraction of the rect and read back in pixels: 0.5 * 40 = 20 and
        // 0.5 * 20 = 10. Outer UVs are the rect's edges over the texture size, so x runs from
        // 10/100 to 50/100. Inner UVs first move each edge in by its border, giving 15/100 to
        // 45/100 in x and 22/50 to 38/50 in y.
        var s = Sprite.Create(tex, new RectF(10, 20, 40, 20), new Vector2(0.5f, 0.5f), 100, new Vector4(5, 2, 5, 2));
        Assert.Equal(new Vector2(20, 10), s.Pivot);
        Assert.Equal(new Vector4(0.1f, 0.4f, 0.5f, 0.8f), s.OuterUv);
        Assert.Equal(new Vector4(0.15f, 0.44f, 0.45f, 0.76f), s.InnerUv);
        var whole = Sprite.FromTexture(tex);
        Assert.Equal(Vector2.Zero, whole.Pivot);
        Assert.Equal(new RectF(0, 0, 100, 50), whole.Rect);
        // The rect would end at x = 110 in a texture 100 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new RectF(90, 0, 20, 10), Vector2.Zero));

        var atlas = new SpriteAtlas("icons", tex);
        atlas.Add(Sprite.CreatePacked("star", tex, "icons", new RectF(0, 0, 10, 10), Vector2.Zero, 100, default));
        Assert.NotNull(atlas.GetSprite("star"));
        Assert.Null(atlas.GetSprite("moon"));
        // This sprite knows only its own name and its atlas's name. Reading its texture raises
        // BindingRequested; the handler answers at once, and the sprite takes texture and rect
        // from the atlas entry called "star".
        var late = Sprite.CreateUnbound("star", "icons", default, default, 100, default);
        var asked = new List<string>();
        AtlasRequestHandler handler = (name, answer) =>
        {
            asked.Add(name);
            answer(atlas);
        };
        SpriteAtlas.BindingRequested += handler;
        try
        {
            Assert.Same(tex, late.Texture);
            Assert.Equal(new RectF(0, 0, 10, 10), late.Rect);
            // A further read must use the binding already made, so the handler has been asked
            // exactly once.
            _ = late.Texture;
            Assert.Equal(["icons"], asked);
        }
        finally { SpriteAtlas.BindingRequested -= handler; }
    }

    [Fact]
    public void Audio_decodes_wav_and_ogg_with_length_and_refuses_damage()
    {
        using var tw = new TestWorld();
        var wav = AudioClip.Decode("click", File.ReadAllBytes(RepoFiles.Path("content/sounds/click.wav")));
        // Length is frames over frequency: 2205 / 22050 = 0.1 seconds.
        Assert.Equal((1, 22050, 2205), (wav.Channels, wav.Frequency, wav.Frames));
        Assert.Equal(0.1f, wav.Length, 3);
        var ogg = AudioClip.Decode("chips", File.ReadAllBytes(RepoFiles.Path("content/sounds/chips.ogg")));
        Assert.Equal(2, ogg.Channels);
        Assert.Equal(0.2f, ogg.Length, 2);
        Assert.Contains(ogg.Samples.ToArray(), x => MathF.Abs(x) > 0.1f);
        var buffer = new float[4];
        // The return value counts floats, not frames: four floats hold only two stereo frames.
        Assert.Equal(4, ogg.GetData(buffer, 10));

        var bytes = File.ReadAllBytes(RepoFiles.Path("content/sounds/click.wav"));
        Assert.Throws<AudioFormatException>(() => AudioClip.Decode("x", bytes[..30]));
        // The container tags are right but no format or sample data follows, so the refusal has to
        // come from beyond the tag check.
        Assert.Throws<AudioFormatException>(() => AudioClip.Decode("x", "RIFF....WAVEjunk"u8));
        var oggBytes = File.ReadAllBytes(RepoFiles.Path("content/sounds/chips.ogg"));
        Assert.Throws<AudioFormatException>(() => AudioClip.Decode("x", oggBytes[..200]));
    }

    [Fact]
    public void Damaged_images_and_sounds_fail_as_format_errors_never_as_crashes()
    {
        using var tw = new TestWorld();
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var rng = new Random(3);
        var png = new Texture(16, 16).EncodeToPng();
        var ogg = File.ReadAllBytes(RepoFiles.Path("content/sounds/chips.ogg"));
        var wav = File.ReadAllBytes(RepoFiles.Path("content/sounds/click.wav"));
        for (var round = 0; round < 200; round++)
        {
            var p = Mutate(png, rng);
            // LoadImage reports bad data by returning false, so any exception here fails the test.
            // The result is ignored because a damaged picture may still decode.
            new Texture(1, 1).LoadImage(p);
            foreach (var sound in new[] { Mutate(ogg, rng), Mutate(wav, rng) })
            {
                // Only the format error is swallowed; any other exception escapes and fails the
                // test.
                try { AudioClip.Decode("x", sound); }
                catch (AudioFormatException) { }
            }
        }
    }

    /// <summary>
    /// Works on a clone, since the caller reuses the source each round. Up to four bytes change, as
    /// positions may repeat, and about one result in three is also cut to a random shorter length,
    /// possibly zero. The source must not be empty.
    /// </summary>
    private static byte[] Mutate(byte[] src, Random rng)
    {
        var b = (byte[])src.Clone();
        for (var i = 0; i < 4; i++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
        return rng.Next(3) == 0 ? b[..rng.Next(b.Length)] : b;
    }

    [Fact]
    public void Material_properties_by_name_and_id_and_copies_are_independent()
    {
        using var tw = new TestWorld();
        var m = new Material(Shader.Find("Felt/YClip")!);
        Assert.Equal(ShaderEffect.YClip, m.Shader.Effect);
        m.SetFloat("_YClip", 3f);
        m.SetVector(Shader.PropertyToId("_Origin"), new Vector4(1, 2, 3, 4));
        m.MainTexture = Texture.White;
        // Set by name and read by id, then the other way round for the vector: both routes must
        // reach the same value.
        Assert.Equal(3f, m.GetFloat(Shader.PropertyToId("_YClip")));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Origin"));
        Assert.True(m.HasProperty("_MainTex"));
        Assert.False(m.HasProperty("_Nope"));
        var copy = new Material(m);
        copy.SetFloat("_YClip", 9f);
        Assert.Equal(3f, m.GetFloat("_YClip"));
        Assert.Null(Shader.Find("Missing/Shader"));
        Assert.NotNull(Shader.Find("Felt/CutoutOverlay"));
    }

    /// <summary>
    /// The last row shows that the end clamps: looping would bring time 2 back to 0 and give 0
    /// instead of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_evaluates_and_clamps(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void Override_controller_replaces_clips()
    {
        using var tw = new TestWorld();
        var a = new AnimationClip { Name = "a" };
        var b = new AnimationClip { Name = "b" };
        var c = new AnimatorController { States = [new AnimatorState { Name = "Idle", Clip = a }] };
        var o = new AnimatorOverrideController(c) { [a] = b };
        Assert.Same(b, o.ClipOf(o.FindState("Idle")!));
        // The override answers for itself only; the controller beneath it keeps its own clip.
        Assert.Same(a, c.ClipOf(c.FindState("Idle")!));
        // Added in the wrong order on purpose: the clip has to keep its events sorted by time.
        a.AddEvent(new AnimationEvent { Time = 0.5f, Function = "Late" });
        a.AddEvent(new AnimationEvent { Time = 0.1f, Function = "Early" });
        Assert.Equal(["Early", "Late"], a.Events.Select(e => e.Function));
    }
}

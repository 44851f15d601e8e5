/*
 * Drives the bundle build from source files to loaded objects, and checks its failures. Sample
 * writes a project whose files refer to each other across four bundles and a resource pack; the
 * round-trip test builds it, loads the bundles through ContentFixture and compares the objects
 * with the values Sample wrote. Another test builds the same project twice and compares bytes. The
 * theories feed broken projects to the builder or to the command line and look for the message,
 * and the last test builds the repository's own content.
 */
using Felt.Formats.Bundles;
using Felt.Content.Bundles;
using Felt.Engine;
using Xunit;

namespace Felt.Content.Tests.Bundles;

public class BuildRoundTripTests
{
    /// <summary>
    /// The project doesn't build as written, because "UI/common/" puts the Seat template among the
    /// resources without the atlas and controller it refers to. Callers first show that failure or
    /// cut the entry out of bundles.json.
    /// </summary>
    private static void Sample(ContentFixture f)
    {
        f.Png("images/chip.png", 16, 16, new Color32(200, 0, 0));
        f.Text("images/chip.png.meta.json", """{ "pivot": [0, 0], "border": [1, 2, 3, 4], "wrap": "Repeat" }""");
        // The two atlas images differ in size and colour, so a sprite cut from the wrong place in
        // the packed texture shows up as a wrong size or pixel.
        f.Png("images/ui/a.png", 10, 20, new Color32(0, 255, 0));
        f.Png("images/ui/b.png", 30, 8, new Color32(0, 0, 255));
        f.Png("images/icons/star.png", 8, 8, Color32.White);
        f.Text("atlases/ui.atlas.json", """{ "images": ["images/ui/"], "padding": 1 }""");
        // With "bindLate" a sprite of this atlas is loaded without its atlas, so "views" must not
        // list "icons" as a dependency even though the Seat template uses the star.
        f.Text("atlases/icons.atlas.json", """{ "images": ["images/icons/star.png"], "bindLate": true }""");
        f.Copy("content/sounds/click.wav", "sounds/click.wav");
        f.Copy("content/sounds/chips.ogg", "sounds/chips.ogg");
        f.Copy("content/fonts/DejaVuSans.ttf", "fonts/Sans.ttf");
        f.Text("text/readme.txt", "plain words");
        f.Text("data/Rules.data.json", """{ "type": "TableRules", "fields": { "Seats": 9, "Blind": 0.5, "Names": ["a", "b"], "Chime": { "asset": "sounds/click.wav" } } }""");
        f.Text("materials/Gray.material.json", """{ "shader": "Felt/Grayscale", "floats": { "_Amount": 0.5 }, "textures": { "_MainTex": { "asset": "images/chip.png" } } }""");
        f.Text("anim/Bounce.anim.json", """{ "Length": 1, "Loop": true, "Curves": [ { "Property": "y", "Curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 2 } ] } } ] }""");
        f.Text("anim/Chip.controller.json", """{ "DefaultState": "Idle", "States": [ { "Name": "Idle", "Clip": { "asset": "anim/Bounce.anim.json" } } ] }""");
        // Objects are linked by "id" inside the template. The root refers to "dealer" before that
        // child is described, so references can't be resolved in reading order. The Button uses
        // images/ui/b.png, which no bundle lists by itself: it is reached through the ui atlas in
        // "art".
        f.Text("templates/Seat.template.json", """
        {
          "root": {
            "name": "Seat", "id": "seat", "position": [1, 2, 0],
            "components": [ { "type": "Felt.Content.Tests.Bundles.Seat", "fields": {
              "Index": 3, "Dealer": { "object": "dealer" }, "Chip": { "object": "dealer", "component": "Felt.Engine.SpriteRenderer" },
              "Controller": { "asset": "anim/Chip.controller.json" },
              "Clicked": { "listeners": [ { "Target": { "object": "seat", "component": "Felt.Content.Tests.Bundles.Seat" }, "Method": "Hit", "Argument": "Int", "IntArgument": 5 } ] } } } ],
            "children": [
              { "name": "Dealer", "id": "dealer", "active": false,
                "components": [ { "type": "Felt.Engine.SpriteRenderer", "fields": { "Sprite": { "asset": "images/chip.png" }, "Color": "#80808080" } } ] },
              { "name": "Icon", "components": [ { "type": "Felt.Engine.SpriteRenderer", "fields": { "Sprite": { "asset": "atlases/icons.atlas.json", "sprite": "star" } } } ] },
              { "name": "Button", "components": [ { "type": "Felt.Engine.SpriteRenderer", "fields": { "Sprite": { "asset": "images/ui/b.png" } } } ] }
            ]
          }
        }
        """);
        f.Text("scenes/Room.scene.json", """
        { "roots": [ { "name": "Host", "components": [ { "type": "Felt.Content.Tests.Bundles.Seat", "fields": { "Prefab": { "asset": "templates/Seat.template.json" } } } ] } ] }
        """);
        // An entry ending in a slash takes in the folder's files. The layout sets up a chain:
        // "rooms" needs "views" for the Seat template, and "views" needs "art" for the chip, the
        // ui atlas and the click sound.
        f.Text("bundles.json", """
        {
          "bundles": {
            "art": ["images/chip.png", "atlases/ui.atlas.json", "sounds/", "fonts/Sans.ttf", "materials/Gray.material.json"],
            "icons": ["atlases/icons.atlas.json"],
            "views": ["templates/Seat.template.json", "anim/", "data/Rules.data.json", "text/readme.txt"],
            "rooms": ["scenes/Room.scene.json"]
          },
          "resources": {
            "Texture/chip": "images/chip.png",
            "UI/common/": "templates/",
            "Atlas/ui": "atlases/ui.atlas.json"
          }
        }
        """);
    }

    [Fact]
    public void Every_asset_kind_survives_the_build_and_the_loader()
    {
        using var f = new ContentFixture();
        Sample(f);
        // The resource copy of the template refers to images the resources do not hold.
        Assert.Throws<ContentBuildException>(() => f.Build());
        // The text to cut must match the entry exactly, trailing comma included, so that the rest
        // stays valid JSON. If the entry in Sample is reworded, nothing is replaced and the next
        // build throws.
        f.Text("bundles.json", File.ReadAllText(Path.Combine(f.Source, "bundles.json")).Replace("\"UI/common/\": \"templates/\",", ""));
        var result = f.Build();
        Assert.Equal(["art", "icons", "rooms", "views"], result.Bundles.Select(b => b.Name));
        // These lists hold direct dependencies only. "art" is missing here because "rooms" reaches
        // it through "views"; the manifest's GetAllDependencies below follows the chain and gives
        // both.
        Assert.Equal(["views"], result.Bundles.Single(b => b.Name == "rooms").Dependencies);
        Assert.Equal(["art"], result.Bundles.Single(b => b.Name == "views").Dependencies); // icons is bound late
        Assert.True(File.Exists(Path.Combine(f.Output, "Android")));
        Assert.Contains("\"views\"", File.ReadAllText(Path.Combine(f.Output, "Android.manifest")));
        // The prefix before the data is the name's data offset.
        var raw = File.ReadAllBytes(Path.Combine(f.Output, "views"));
        Assert.Equal("FELTPACK"u8.ToArray(), raw.AsSpan(DataOffset.For("views"), 8).ToArray());

        var manifest = f.Load("Android").Load<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["art", "icons", "rooms", "views"], manifest.GetAllBundles());
        Assert.Equal(["views", "art"], manifest.GetAllDependencies("rooms"));
        // The manifest's hash is taken over the data after the prefix, so hashing the whole file
        // would not match.
        var viewsData = raw.AsSpan(DataOffset.For("views")).ToArray();
        Assert.Equal(ContentHash.Of(viewsData), manifest.GetHash("views"));

        // The fixture's Load opens a single bundle and not its dependencies, so "art" is opened
        // before "views", whose assets point into it.
        var art = f.Load("art");
        // One PNG gives two assets of the same name, a Texture and a Sprite; the requested type
        // picks between them.
        var chipTexture = art.Load<Texture>("chip")!;
        Assert.Equal((16, 16, TextureWrap.Repeat), (chipTexture.Width, chipTexture.Height, chipTexture.WrapMode));
        var chip = art.Load<Sprite>("chip")!;
        Assert.Equal(System.Numerics.Vector2.Zero, chip.Pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), chip.Border);
        var ui = art.Load<SpriteAtlas>("ui")!;
        var b = ui.GetSprite("b")!;
        Assert.Equal((30f, 8f), (b.Rect.Width, b.Rect.Height));
        // Reads two pixels in from the sprite's corner, well inside its 30 by 8 area, so the pixel
        // is blue only if b was really packed where its Rect says.
        Assert.Equal(new Color32(0, 0, 255), ui.Texture.GetPixel((int)b.Rect.X + 2, (int)b.Rect.Y + 2));
        // Sprites of an atlas can also be loaded from the bundle by their own name, and they share
        // the atlas texture instead of bringing one of their own.
        Assert.Same(ui.Texture, art.Load<Sprite>("a")!.Texture);
        Assert.Equal(0.1f, art.Load<AudioClip>("click")!.Length, 3);
        Assert.Equal(2, art.Load<AudioClip>("chips")!.Channels);
        Assert.True(art.Load<Font>("Sans")!.HasCharacter('A'));
        var gray = art.Load<Material>("Gray")!;
        Assert.Equal((ShaderEffect.Grayscale, 0.5f), (gray.Shader.Effect, gray.GetFloat("_Amount")));
        // Identity matters here: a reference must lead to the object already loaded from the
        // bundle, not to a second copy with equal contents. The chime and the clip are checked the
        // same way below.
        Assert.Same(chipTexture, gray.MainTexture);

        var views = f.Load("views");
        Assert.Equal("plain words", views.Load<TextAsset>("readme")!.Text);
        var rules = views.Load<TableRules>("Rules")!;
        Assert.Equal((9, 0.5f), (rules.Seats, rules.Blind));
        Assert.Equal(["a", "b"], rules.Names);
        Assert.Same(art.Load<AudioClip>("click"), rules.Chime);
        var controller = views.Load<AnimatorController>("Chip")!;
        Assert.Same(views.Load<AnimationClip>("Bounce"), controller.FindState("Idle")!.Clip);
        // The curve's last key has value 2 at time 1, so evaluating at 1 must return that key.
        Assert.Equal(2f, controller.States[0].Clip!.Curves[0].Curve.Evaluate(1), 3);

        var seat = views.Load<Template>("Seat")!.Spawn();
        Assert.Equal("Seat(Clone)", seat.Name);
        var s = seat.GetComponent<Seat>()!;
        var dealer = seat.Transform.Find("Dealer")!.Owner;
        // Spawning must point the references at the new copy's own child and component, not at
        // those held by the template.
        Assert.Same(dealer, s.Dealer);
        Assert.False(dealer.ActiveSelf);
        Assert.Same(dealer.GetComponent<SpriteRenderer>(), s.Chip);
        Assert.Same(chip, s.Chip!.Sprite);
        // The source colour has alpha 0x80, which is 128 / 255 = 0.502, hence the comparison to
        // two decimals.
        Assert.Equal(0.5f, s.Chip.Color.A, 2);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), seat.Transform.Position);
        // The counter is static and outlives any one Seat, so it is cleared to make the single
        // listener call, with argument 5, readable as exactly 5.
        Seat.Hits = 0;
        s.Clicked.Invoke();
        Assert.Equal(5, Seat.Hits);

        // The late-bound icon asks for its atlas on first use; the app answers from the "icons" bundle.
        var icon = seat.Transform.Find("Icon")!.Owner.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.False(icon.IsBound);
        // The atlas and its bundle are both called "icons", so the requested name serves for both
        // lookups.
        AtlasRequestHandler answer = (name, give) => give(f.Load(name).Load<SpriteAtlas>(name)!);
        SpriteAtlas.BindingRequested += answer;
        try { Assert.NotNull(icon.Texture); }
        finally { SpriteAtlas.BindingRequested -= answer; }
        // The width comes from the 8 by 8 star image and is read after the binding above.
        Assert.Equal(8f, icon.Rect.Width);

        f.Load("rooms");
        var load = f.World.Scenes.LoadAsync("Room");
        // The load advances as frames run, and the short sleep leaves time for work outside the
        // frame. The cap of 400 frames ends the wait if the load never finishes.
        for (var i = 0; i < 400 && !load.IsDone; i++) { f.World.RunFrame(); Thread.Sleep(1); }
        Assert.Equal(string.Empty, load.Error);
        var host = SceneObject.Find("Host")!;
        Assert.Same(views.Load<Template>("Seat"), host.GetComponent<Seat>()!.Prefab);

        // The resource pack is a file apart from the bundles and must be mounted before its keys
        // can be read. Its keys are those of "resources" in bundles.json.
        Assert.True(BuiltInResources.Mount(f.Pack));
        Assert.Equal(16, BuiltInResources.Load<Texture>("Texture/chip")!.Width);
        // An atlas listed as "Atlas/ui" also offers its sprites under that key followed by the
        // sprite's name.
        Assert.NotNull(BuiltInResources.Load<Sprite>("Atlas/ui/a"));
        Assert.NotNull(BuiltInResources.Load<SpriteAtlas>("Atlas/ui")!.GetSprite("b"));
        // No source file describes this asset: the build adds it with the sorted bundle names, and
        // it is read back into the InnerAssetBundleInfo type of this test project.
        Assert.Equal(["art", "icons", "rooms", "views"], BuiltInResources.Load<InnerAssetBundleInfo>("AssetBundleInfo")!.assetBundleNames);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Same_sources_give_the_same_bytes()
    {
        using var f = new ContentFixture();
        Sample(f);
        f.Text("bundles.json", File.ReadAllText(Path.Combine(f.Source, "bundles.json")).Replace("\"UI/common/\": \"templates/\",", ""));
        // Given an output folder, the fixture puts the pack next to it, as one/pack beside
        // one/out, so the pack falls inside the folder compared below.
        f.Build(Path.Combine(f.Root, "one", "out"));
        f.Build(Path.Combine(f.Root, "two", "out"));
        // Sorting pairs the files up: the two trees differ only in "one" and "two", so the same
        // index means the same relative path.
        var one = Directory.GetFiles(Path.Combine(f.Root, "one"), "*", SearchOption.AllDirectories).Order().ToArray();
        var two = Directory.GetFiles(Path.Combine(f.Root, "two"), "*", SearchOption.AllDirectories).Order().ToArray();
        Assert.Equal(7, one.Length); // four bundles, the manifest bundle and side file, the resource pack
        for (var i = 0; i < one.Length; i++) Assert.Equal(File.ReadAllBytes(one[i]), File.ReadAllBytes(two[i]));
    }

    /// <summary>
    /// Each row is the whole of bundles.json, set against the same source files. The bundle name
    /// rows include a rooted path and one with "..", since a bundle's name becomes part of an
    /// output path.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": { "a": ["missing.png"] } }""", "missing.png: not found")]
    [InlineData("""{ "bundles": { "a": ["t/x.template.json"] } }""", "refers to 'images/chip.png', which is not in any bundle")]
    [InlineData("""{ "bundles": { "a": ["images/chip.png"], "b": ["images/chip.png"] } }""", "listed twice")]
    [InlineData("""{ "bundles": { "Upper": ["images/chip.png"] } }""", "must be lower case")]
    [InlineData("""{ "bundles": { "/etc/x": ["images/chip.png"] } }""", "must be lower case")]
    [InlineData("""{ "bundles": { "a/../../x": ["images/chip.png"] } }""", "must be lower case")]
    [InlineData("""{ "bundles": { "a": ["../outside.png"] } }""", "outside the content folder")]
    [InlineData("""{ "bundles": { "a": ["t/bad.template.json"] } }""", "unknown object id 'ghost'")]
    [InlineData("""{ "bundles": { "a": ["images/broken.png"] } }""", "images/broken.png")]
    public void Bad_sources_fail_the_build_with_the_file_named(string project, string expected)
    {
        using var f = new ContentFixture();
        f.Png("images/chip.png", 4, 4, Color32.White);
        f.Text("images/broken.png", "not a png");
        // The file really exists just above the content folder, so the row that names it fails for
        // leaving the folder and not for a missing file.
        File.WriteAllText(Path.Combine(f.Root, "outside.png"), "x");
        f.Text("t/x.template.json", """{ "root": { "components": [ { "type": "T", "fields": { "S": { "asset": "images/chip.png" } } } ] } }""");
        f.Text("t/bad.template.json", """{ "root": { "components": [ { "type": "T", "fields": { "S": { "object": "ghost" } } } ] } }""");
        f.Text("bundles.json", project);
        var e = Assert.Throws<ContentBuildException>(() => f.Build());
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Names clash within one asset type and without regard to case. Row one has two textures, X
    /// and x. In row two the atlas brings in the sprite x of an image that isn't listed itself. In
    /// row three the atlas texture takes the atlas's own name, x. Row four clashes on whole
    /// resource keys.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": { "art": ["images/a/x.png", "images/b/"] } }""", "bundle 'art': two assets named 'X' (Texture), from images/a/x.png and from images/b/X.png")]
    [InlineData("""{ "bundles": { "art": ["images/b/X.png", "atlases/x.atlas.json"] } }""", "bundle 'art': two assets named 'x' (Sprite), from images/b/X.png and from images/a/x.png")]
    [InlineData("""{ "bundles": { "art": ["atlases/x.atlas.json", "images/c/"] } }""", "bundle 'art': two assets named 'x' (Texture), from atlases/x.atlas.json and from images/c/x.png")]
    [InlineData("""{ "resources": { "T/x": "images/a/x.png", "t/X": "images/b/X.png" } }""", "the resources: two assets named")]
    public void Two_assets_of_one_name_in_a_bundle_fail_the_command_naming_the_bundle_the_name_and_both_sources(string project, string expected)
    {
        using var f = new ContentFixture();
        // x.png and X.png sit in different folders so that both can exist on a file system that
        // ignores case.
        f.Png("images/a/x.png", 4, 4, Color32.White);
        f.Png("images/b/X.png", 4, 4, Color32.White);
        f.Png("images/c/x.png", 4, 4, Color32.White);
        f.Text("atlases/x.atlas.json", """{ "images": ["images/a/x.png"] }""");
        f.Text("bundles.json", project);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = BundlesCommand.Run(["--source", f.Source, "--out", f.Output], output, errors);

        // A content error ends with code 1; a command line that can't be understood, such as
        // "--source" without a value, ends with 2, as the demo test below checks.
        Assert.Equal(1, code);
        Assert.Contains(expected, errors.ToString());
        Assert.StartsWith("bundles: error: ", errors.ToString());
    }

    [Fact]
    public void The_command_line_builds_the_demo_content()
    {
        var root = Path.Combine(Path.GetTempPath(), "felt-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var code = BundlesCommand.Run(["--source", ContentFixture.RepoFile("content"), "--out", Path.Combine(root, "content")]);
            Assert.Equal(0, code);
            Assert.True(File.Exists(Path.Combine(root, "content", "Android.manifest")));
            Assert.True(File.Exists(Path.Combine(root, "content", BundlesCommand.ResourcePackName)));
            Assert.Equal(2, BundlesCommand.Run(["--source"]));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }
}

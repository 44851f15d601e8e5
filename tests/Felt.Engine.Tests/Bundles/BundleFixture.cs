/*
 * Gives the bundle tests a world to run, a temporary folder of their own and a list of logged
 * errors, along with ready-made bundle content. A test composes a bundle, writes it into the
 * folder, loads it, and pumps frames until asynchronous work is done. Disposing ends the world and
 * removes the folder.
 */
using Felt.Engine;

namespace Felt.Engine.Tests.Bundles;

/// <summary>Writes small bundles into a temporary folder and collects the error lines the engine logs.</summary>
internal sealed class BundleFixture : IDisposable
{
    public readonly TestWorld World = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "felt-bundles-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The newest line is last, so tests look at Errors[^1] right after the call they expect to
    /// fail. Other kinds of log lines are left out.
    /// </summary>
    public readonly List<string> Errors = [];

    public BundleFixture()
    {
        Directory.CreateDirectory(Dir);
        EngineLog.Notified += (c, _, k) =>
        {
            if (k == LogKind.Error) Errors.Add(c);
        };
    }

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture(w, h);
        t.Pixels.Fill(c);
        return t.EncodeToPng();
    }

    /// <summary>A bundle with a texture, its sprite, a text and a template whose sprite field refers to the sprite.</summary>
    public static BundleWriter Sample(string name = "sample")
    {
        var w = new BundleWriter(name);
        w.Add("pic", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(Png(8, 4, new Color32(10, 20, 30)))).With("wrap", "Repeat"));
        // Shares the name "pic" with the texture, so a load has to tell the two apart by type.
        w.Add("pic", AssetKind.Sprite, DataValue.NewMap().With("texture", DataValue.AssetRef("", "pic"))
            .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(8), DataValue.Integer(4))));
        w.Add("notes", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob("hello"u8.ToArray())));
        w.Add("big", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(new byte[4096])));
        w.Add("thing", AssetKind.Template, Tree(DataValue.NewMap().With("Sprite", DataValue.AssetRef("", "pic"))));
        return w;
    }

    /// <summary>A one-object template with a sprite renderer whose fields are given.</summary>
    public static DataValue Tree(DataValue fields) => DataValue.NewMap().With("objects", DataValue.List(
        DataValue.NewMap().With("name", "Thing").With("components", DataValue.List(
            DataValue.NewMap().With("type", "Felt.Engine.SpriteRenderer").With("fields", fields)))));

    /// <summary>
    /// The file is named after the bundle unless a name is given, which lets a test put the same
    /// bundle at a second path.
    /// </summary>
    public string Write(BundleWriter w, int offset = 0, string? file = null)
    {
        var path = Path.Combine(Dir, file ?? w.BundleName);
        w.WriteFile(path, offset);
        return path;
    }

    /// <summary>
    /// Checks the condition before each frame, so finished work costs none. Running out of frames
    /// is not reported here: the caller's own assertions have to notice it.
    /// </summary>
    public void Frames(Func<bool> until, int max = 400)
    {
        for (var i = 0; i < max && !until(); i++)
        {
            World.World.RunFrame();
            // Gives worker threads real time between frames; without it the frames could run out
            // before a background read ends.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        // A file that is still in use must not fail a test that has passed, so the folder may stay
        // behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

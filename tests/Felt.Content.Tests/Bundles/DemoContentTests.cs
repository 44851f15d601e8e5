/*
 * Builds the repository's content and draws its Table scene without a window. RecordingDisplay is
 * both the backend and the renderer it hands out, so mesh calls made during a frame end up in
 * Meshes. The test builds, loads the scene's bundles with dependencies first, runs frames until
 * the scene is in, then examines one clean frame and a few entries of the resource pack.
 */
using Felt.Formats.Bundles;
using System.Numerics;
using Felt.Content.Bundles;
using Felt.Engine;
using Xunit;

namespace Felt.Content.Tests.Bundles;

public class DemoContentTests
{
    /// <summary>Counts what the world renderers hand to the backend.</summary>
    private sealed class RecordingDisplay : IDisplayBackend, IRenderer
    {
        /// <summary>
        /// Keeps the few values the test needs, copied out, because the vertex spans can't be
        /// stored beyond the call.
        /// </summary>
        public readonly List<(Texture? Texture, int Vertices, Vector2 First)> Meshes = [];
        public int Width => 1280;
        public int Height => 720;
        public float Dpi => 0;
        public bool CloseRequested => false;
        public bool Focused => true;
        public bool Minimized => false;
        public void PollInput() { }
        public IRenderer BeginFrame(Color32 clear) => this;
        public void EndFrame() { }
        public void SetTargetFrameRate(int fps) { }
        public bool SaveScreenshot(string pngPath) => false;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
        /// <summary>
        /// Reads the first vertex, so a mesh with no vertices would throw here. The other drawing
        /// calls are ignored and don't count.
        /// </summary>
        public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material) =>
            Meshes.Add((texture, vertices.Length, new Vector2(vertices[0].Position.X, vertices[0].Position.Y)));
        public void DrawText(string text, Vector2 position, float size, Color32 color) { }
        public Vector2 MeasureText(string text, float size) => default;
        public void SetScissor(RectInt? rect) { }
        public void SetStencil(in StencilState state) { }
        public void Dispose() { }
    }

    [Fact]
    public void The_demo_table_scene_draws_its_sprites_and_title_from_bundles()
    {
        var root = Path.Combine(Path.GetTempPath(), "felt-demo-" + Guid.NewGuid().ToString("N"));
        var display = new RecordingDisplay();
        var world = new World(new WorldOptions { DataPath = Path.Combine(root, "data"), Display = display, Clock = new FixedStepClock(0.05), Reachability = NetworkReachability.ViaLocalNetwork });
        try
        {
            world.Start();
            var output = Path.Combine(root, "content");
            new BundleBuild(ContentFixture.RepoFile("content"), null).Write(output, Path.Combine(root, "resources.pack"));
            // The manifest has its own bundle, "Android", which must be opened first to learn what
            // "scenes" depends on. The scene bundle is appended so that it loads last.
            var manifest = Felt.Engine.Bundles.LoadFile(Path.Combine(output, "Android"), 0, DataOffset.For("Android"))!.Load<BundleManifest>(BundleManifest.AssetName)!;
            foreach (var name in manifest.GetAllDependencies("scenes").Append("scenes"))
                Assert.NotNull(Felt.Engine.Bundles.LoadFile(BundleLayout.PathOf(output, name), 0, DataOffset.For(name)));
            var load = world.Scenes.LoadAsync("Table");
            for (var i = 0; i < 400 && !load.IsDone; i++) { world.RunFrame(); Thread.Sleep(1); }
            Assert.Equal(string.Empty, load.Error);
            // Frames run during loading may have drawn too; clearing makes the count below that of
            // a single frame.
            display.Meshes.Clear();
            world.RunFrame();
            var title = SceneObject.Find("Title")!.GetComponent<TextRenderer>()!;
            Assert.Equal(3, display.Meshes.Count);
            // The title is one mesh on the font's texture with four vertices for each character,
            // so ten characters would give 40.
            Assert.Contains(display.Meshes, m => m.Texture == title.Font!.Texture && m.Vertices == title.Text.Length * 4);
            // Picks a single quad that starts left of 640, the middle of the 1280-wide display.
            // Its 48-pixel texture shows that the card's own image was bound.
            var card = display.Meshes.First(m => m.Vertices == 4 && m.First.X < 640);
            Assert.Equal(48, card.Texture!.Width);
            Assert.True(BuiltInResources.Mount(Path.Combine(root, "resources.pack")));
            // Expects three non-empty lines in the text, one of which is left out of the count.
            Assert.Equal(2, BuiltInResources.Load<TextAsset>("emoji")!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1);
            Assert.NotNull(BuiltInResources.Load<Template>("Effect/common/Effect_Sparkle"));
        }
        finally
        {
            world.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

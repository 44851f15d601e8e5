/*
 * Checks the meshes UIGradient builds for a 100 x 60 rectangle. Build adds the graphic, applies
 * the settings of the test, runs a frame to generate the mesh and returns its vertices. The linear
 * test derives each expected colour from the vertex position, and the radial one relies on the
 * vertex order.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class GradientTests
{
    private static MeshVertex[] Build(UIWorld ui, Action<UIGradient> setup)
    {
        var g = ui.Add<UIGradient>("G", 0, 0, 100, 60);
        g.From = Color.Black;
        g.To = Color.White;
        // Runs after the default black and white, so a test can replace the colours too.
        setup(g);
        ui.Frame();
        return g.BuiltMesh.Vertices.ToArray();
    }

    [Theory]
    [InlineData(0f, 4)]    // left to right
    [InlineData(90f, 4)]   // bottom to top
    [InlineData(45f, 8)]
    [InlineData(200f, 3)]
    public void Linear_bands_blend_exactly_along_the_angle(float angle, int steps)
    {
        using var ui = new UIWorld();
        var v = Build(ui, g => { g.Angle = angle; g.Steps = steps; });
        var dir = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
        // Half the rectangle's extent along the direction: 50 at 0 degrees, 30 at 90.
        var half = MathF.Abs(dir.X) * 50 + MathF.Abs(dir.Y) * 30;
        Assert.True(v.Length >= steps * 3);
        foreach (var p in v)
        {
            // Maps the projection from -half..half to 0..1. At 0 degrees, x = 25 gives t = 0.25
            // and a red near 63.
            var t = (Vector2.Dot(new Vector2(p.Position.X, p.Position.Y) - new Vector2(50, 30), dir) / half + 1) / 2;
            Assert.InRange(p.Color.R, (int)(t * 255) - 1, (int)(t * 255) + 2);
            Assert.InRange(p.Position.X, -0.001f, 100.001f);
            Assert.InRange(p.Position.Y, -0.001f, 60.001f);
        }
        // The bands cover the rectangle: their areas add up to it.
        var mesh = ui.Canvas.Transform.Find("G")!.Owner.GetComponent<UIGradient>()!.BuiltMesh;
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position; var b = mesh.Vertices[mesh.Indices[i + 1]].Position; var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            // Half the cross product is the triangle's area; Abs makes the winding irrelevant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(6000f, area, 1f);
    }

    [Fact]
    public void Radial_runs_from_the_centre_colour_to_the_edge_colour_at_the_rim()
    {
        using var ui = new UIWorld();
        var v = Build(ui, g => { g.Mode = GradientMode.Radial; g.Steps = 4; g.SetColors(0x0E5E3A, 0x0A4A2E); });
        Assert.Equal(new Color32(0x0E, 0x5E, 0x3A), v[0].Color);
        Assert.Equal(new Vector3(50, 30, 0), v[0].Position);
        // Ring 4 (the rim) at segment 0 lies at the right edge's middle, in the edge colour.
        var rim = v[1 + 3 * 48];
        Assert.Equal(new Vector3(100, 30, 0), rim.Position);
        Assert.Equal(new Color32(0x0A, 0x4A, 0x2E), rim.Color);
        // Five rings follow the centre, one more than the four steps: 241 vertices.
        Assert.Equal(1 + 5 * 48, v.Length);
    }
}

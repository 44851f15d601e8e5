using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Felt.Engine;

namespace Felt.Benchmarks.UI;

/// <summary>
/// A fresh font's atlas filling from 256 to 1024 pixels square while the game writes its glyphs at
/// its sizes: what a screen that shows new sizes pays in the frame that asks for them. The atlas grows
/// twice on the way; growing must not cost a rasterisation of every glyph already placed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 20)]
public class GlyphAtlasBenchmarks
{
    private const string Glyphs = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";
    private static readonly int[] Sizes = [14, 18, 24, 32, 48, 64];
    private byte[] _ttf = [];
    private Font _font = null!;

    [GlobalSetup]
    public void Setup() => _ttf = File.ReadAllBytes(UIFrameBenchmarks.FontPath);

    [IterationSetup]
    public void NewFont() => _font = Font.FromTrueType("DejaVuSans", _ttf);

    [Benchmark]
    public int FillToGrowth()
    {
        foreach (var size in Sizes) _font.RequestCharacters(Glyphs, size, FontStyle.Normal);
        return _font.Texture.Width;
    }
}

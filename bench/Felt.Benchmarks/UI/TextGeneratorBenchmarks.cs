using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.UI;

/// <summary>
/// Laying a text out again (what a label does when its text changes): a short plain text and a
/// rich one with nested tags. Each call alternates between two texts so the generator's
/// same-input shortcut never applies. Goal: no allocation once the buffers have grown.
/// </summary>
[MemoryDiagnoser]
public class TextGeneratorBenchmarks
{
    private readonly TextGenerator _generator = new();
    private TextSettings _settings;
    private string[] _texts = [];
    private int _i;

    [Params("plain", "rich")]
    public string Kind { get; set; } = "plain";

    [GlobalSetup]
    public void Setup()
    {
        _settings = TextSettings.Default(UIFrameBenchmarks.LoadFont(), 14);
        _settings.Extents = new System.Numerics.Vector2(300, 200);
        _texts = Kind == "plain"
            ? ["Table 12: 4,000 / 8,000", "Table 13: 4,000 / 8,000"]
            : ["<b>Pot</b> <color=#FFD700>12,000</color> <size=18><i>all in</i></size>", "<b>Pot</b> <color=orange>13,000</color> <size=18><i>all in</i></size>"];
        foreach (var t in _texts) _generator.Populate(t, _settings);
    }

    [Benchmark]
    public int Populate()
    {
        _generator.Populate(_texts[_i++ & 1], _settings);
        return _generator.Vertices.Count;
    }
}

using BenchmarkDotNet.Attributes;
using Framework.NetWork.TCP;

namespace Felt.Benchmarks.Net;

/// <summary>
/// XOR coding of one frame body against a plain copy of the same buffer (the memory limit), and the
/// generator run step by step as written (the serial multiply chain the tables avoid).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MegabytesPerSecondConfig))]
public class XorCodingBenchmarks
{
    private byte[] _source = null!;
    private byte[] _target = null!;

    [Params(200, 20_000, 65_535)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _source = new byte[Size];
        new Random(1).NextBytes(_source);
        _target = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public void Copy() => _source.AsSpan().CopyTo(_target);

    [Benchmark]
    public void XOrCodeing() => WireFormat.XOrCodeing(_target, 0x01A2);

    [Benchmark]
    public void StepByStep()
    {
        int r = 0x01A2 + _target.Length;
        byte[] body = _target;
        for (int i = 0; i < body.Length; i++) body[i] ^= (byte)(WireFormat.OxRand(ref r) % 255);
    }
}

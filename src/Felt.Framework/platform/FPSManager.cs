using Felt.Engine;

namespace Framework.Managers;

/// <summary>
/// The frame-rate monitor scripts read: the current rate, the mean over a ring of recent frames and
/// a minimum and maximum that each restart after a quiet spell. Sampling starts at
/// <see cref="Initialize"/>; the per-frame step allocates nothing.
/// </summary>
public sealed class FPSManager : Behaviour
{
    private static FPSManager? _instance;

    private int _averageSamples = 18000;
    private int _timeToResetMinMaxFps = 300;
    private float[]? _samples;
    private int _writeIndex;
    private int _filled;
    private double _sum;
    private float _minResetTimer;
    private float _maxResetTimer;

    public static FPSManager? Instance => _instance ? _instance : null;

    public float CurrentFPS { get; private set; }
    public float AverageFPS { get; private set; }
    public float MinFPS { get; private set; }
    public float MaxFPS { get; private set; }

    public bool IsInitialized => _samples is not null;

    public static void CreateFPSManager()
    {
        if (_instance) return;
        var o = new SceneObject("[FPSManager]");
        o.KeepAlive();
        _instance = o.AddComponent<FPSManager>();
    }

    /// <summary>Starts sampling over a ring of <paramref name="averageSamples"/> frames (at least one); a second call is ignored.</summary>
    public void Initialize(int averageSamples, int timeToResetMinMaxFps)
    {
        if (_samples is not null) return;
        _averageSamples = Math.Max(1, averageSamples);
        _timeToResetMinMaxFps = timeToResetMinMaxFps;
        _samples = new float[_averageSamples];
    }

    protected override void OnUpdate() => Sample(GameTime.UnscaledDeltaTime);

    internal void Sample(float dt)
    {
        var samples = _samples;
        // A frame that took no time has no rate; counting it would make every figure infinite.
        if (samples is null || !(dt > 0f)) return;
        var current = 1f / dt;
        CurrentFPS = current;
        _minResetTimer += dt;
        _maxResetTimer += dt;

        _sum += current - samples[_writeIndex];
        samples[_writeIndex] = current;
        if (++_writeIndex == samples.Length) _writeIndex = 0;
        if (_filled < samples.Length) _filled++;
        if (_writeIndex == 0) _sum = Sum(samples, _filled); // bounds the rounding drift of the running sum
        AverageFPS = (float)(_sum / _filled);

        if (_timeToResetMinMaxFps > 0)
        {
            if (_minResetTimer > _timeToResetMinMaxFps)
            {
                MinFPS = 0f;
                _minResetTimer = 0f;
            }
            if (_maxResetTimer > _timeToResetMinMaxFps)
            {
                MaxFPS = 0f;
                _maxResetTimer = 0f;
            }
        }
        if (current < MinFPS || MinFPS <= 0f)
        {
            MinFPS = current;
            _minResetTimer = 0f;
        }
        if (current > MaxFPS || MaxFPS <= 0f)
        {
            MaxFPS = current;
            _maxResetTimer = 0f;
        }
    }

    private static double Sum(float[] samples, int count)
    {
        double sum = 0;
        for (var i = 0; i < count; i++) sum += samples[i];
        return sum;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

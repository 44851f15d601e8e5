namespace Felt.Engine;

/// <summary>The clocks of a world, advanced once per frame.</summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>1 on the first frame.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds of this frame; the fixed step length while fixed steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;
    internal float ScaledDelta;
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up (frame start).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds since start-up, neither scaled nor paused; read live, not per frame.</summary>
    public double RealTimeSinceStartup => _clock.Now;

    public float FixedDeltaTime { get; set; } = 0.02f;
    public double FixedTime { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>A long frame counts at most this many scaled seconds (caps fixed steps per frame).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    private readonly IFrameClock _clock;

    internal FrameTime(IFrameClock clock) => _clock = clock;
}

/// <summary>Source of real time. The fixed clock makes headless runs repeatable.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the world started.</summary>
    double Now { get; }

    /// <summary>Seconds that pass between two frames (measured, or fixed).</summary>
    double NextFrameDelta();
}

public sealed class StopwatchClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public double Now => _watch.Elapsed.TotalSeconds;

    public double NextFrameDelta()
    {
        var now = Now;
        var d = now - _last;
        _last = now;
        return d;
    }
}

/// <summary>Every frame lasts exactly <see cref="Delta"/> seconds, and real time moves with the frames.</summary>
public sealed class FixedStepClock(double delta) : IFrameClock
{
    private double _now;
    public double Delta { get; } = delta;
    public double Now => _now;

    public double NextFrameDelta()
    {
        _now += Delta;
        return Delta;
    }
}

/// <summary>The current world's clocks.</summary>
public static class GameTime
{
    private static FrameTime T => World.Current.Time;
    public static int FrameCount => T.FrameCount;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float Time => (float)T.Time;
    public static float UnscaledTime => (float)T.UnscaledTime;
    public static float RealTimeSinceStartup => (float)T.RealTimeSinceStartup;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
}

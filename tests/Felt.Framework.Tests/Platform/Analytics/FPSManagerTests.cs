using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework.Managers;
using Xunit;

namespace Felt.Framework.Tests.Platform.Analytics;

public sealed class FPSManagerTests : IDisposable
{
    private readonly ShellWorld _w = new(delta: 0.02);

    public FPSManagerTests() => FPSManager.CreateFPSManager();

    public void Dispose() => _w.Dispose();

    private static FPSManager Fps => FPSManager.Instance!;

    [Fact]
    public void Nothing_is_measured_before_initialize_and_a_second_initialize_is_ignored()
    {
        _w.Frames(3);
        Assert.Equal(0f, Fps.AverageFPS);
        Fps.Initialize(3, 0);
        _w.Frames(2); // fixed 20 ms frames through the real loop
        Assert.Equal((50f, 50f, 50f, 50f), (Fps.CurrentFPS, Fps.AverageFPS, Fps.MinFPS, Fps.MaxFPS));
        Assert.Same(Fps, _w.World.FindObject("[FPSManager]")!.GetComponent<FPSManager>());

        Fps.Initialize(1, 0);
        foreach (var ms in new[] { 10f, 40f }) Fps.Sample(ms / 1000f);
        Assert.Equal((50f + 100f + 25f) / 3, Fps.AverageFPS, 3); // still the ring of three
    }

    [Theory]
    [InlineData(new[] { 10f, 20f, 40f, 20f }, 3, 50f, (50f + 25f + 50f) / 3, 25f, 100f)]
    [InlineData(new[] { 10f, 20f }, 5, 50f, 75f, 50f, 100f)] // a ring not yet full averages what it holds
    [InlineData(new[] { 10f, 0f, 20f }, 4, 50f, 75f, 50f, 100f)] // a frame of no time is not counted
    [InlineData(new[] { 20f, 20f }, 0, 50f, 50f, 50f, 50f)] // a ring of at least one slot
    public void Figures_over_the_ring(float[] frameMs, int samples, float current, float average, float min, float max)
    {
        Fps.Initialize(samples, 0);
        foreach (var ms in frameMs) Fps.Sample(ms / 1000f);
        Assert.Equal(current, Fps.CurrentFPS, 3);
        Assert.Equal(average, Fps.AverageFPS, 3);
        Assert.Equal(min, Fps.MinFPS, 3);
        Assert.Equal(max, Fps.MaxFPS, 3);
    }

    [Fact]
    public void Minimum_and_maximum_restart_after_the_reset_time_without_a_new_extreme()
    {
        Fps.Initialize(10, 1);
        Fps.Sample(0.1f); // 10 fps: both extremes
        for (var i = 0; i < 40; i++) Fps.Sample(0.0125f); // 80 fps
        Fps.Sample(0.01f); // 100 fps: a new maximum, its timer restarts
        for (var i = 0; i < 45; i++) Fps.Sample(0.0125f);
        // The minimum went a second without a new low and restarted from the current rate; the maximum has not yet.
        Assert.Equal((80f, 100f), (Fps.MinFPS, Fps.MaxFPS));
        for (var i = 0; i < 40; i++) Fps.Sample(0.0125f);
        Assert.Equal(80f, Fps.MaxFPS, 3);
    }

    [Fact]
    public void The_average_stays_exact_over_many_laps_of_the_ring()
    {
        Fps.Initialize(7, 0);
        for (var i = 0; i < 70_000; i++) Fps.Sample(i % 2 == 0 ? 0.01f : 0.03f);
        for (var i = 0; i < 7; i++) Fps.Sample(0.02f);
        Assert.Equal(50f, Fps.AverageFPS, 4);
    }

    [Fact]
    public void A_sample_allocates_nothing()
    {
        Fps.Initialize(64, 2);
        Fps.Sample(0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) Fps.Sample(i % 3 == 0 ? 0.02f : 0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/*
 * Tests easing curves and the life of tweens: delays, loops, sequences, killing, and release of
 * what callbacks captured. Most tests start a tween inside a UIWorld, run a counted number of
 * frames and check the value or log it produced. One frame lasts 0.02 s, so five frames make 0.1
 * s, and the frame counts follow from the durations. The collection test uses StartCapturing and
 * Collected together to see whether a tween still holds its callbacks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Felt.Engine.Tests.UI;
using Felt.Engine.Tweening;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// The middle values follow from the formulas: InQuad gives 0.5² = 0.25, OutQuad 1 - 0.5² =
    /// 0.75, InOutQuad 2 × 0.25² = 0.125 and OutCubic 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Eases_map_progress(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(e, 0), 4);
            Assert.Equal(1, Easing.Evaluate(e, 1), 4);
        }
    }

    [Fact]
    public void A_float_tween_waits_its_delay_eases_loops_and_completes_once()
    {
        using var ui = new UIWorld(withHub: false);
        var value = 0f;
        var completed = 0;
        // The delay ends at 0.1 s, the way up at 0.3 s and the way back at 0.5 s. The delay is not
        // repeated between loops, and Yoyo makes the final value 0 rather than 10.
        Tweens.Float(0, 10, 0.2f, v => value = v).SetEase(Ease.Linear).SetDelay(0.1f).SetLoops(2, LoopKind.Yoyo).OnComplete(() => completed++);
        ui.Frames(5); // 0.1 s: the delay
        Assert.Equal(0, value, 3);
        ui.Frames(5); // half of the first loop
        Assert.Equal(5, value, 2);
        ui.Frames(5); // end of the first loop
        Assert.Equal(10, value, 2);
        ui.Frames(5); // back half way
        Assert.Equal(5, value, 2);
        Assert.Equal(0, completed);
        // This runs to 0.6 s, past the end, so a second completion call would show in the counter.
        ui.Frames(10);
        Assert.Equal(0, value, 2);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.RunningCount);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        using var ui = new UIWorld(withHub: false);
        float scaled = 0, unscaled = 0;
        Tweens.Float(0, 1, 1, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0, 1, 1, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        GameTime.TimeScale = 0;
        // 25 frames make 0.5 s, half of the one-second duration.
        ui.Frames(25);
        Assert.Equal(0, scaled, 3);
        Assert.Equal(0.5f, unscaled, 2);
        // The scale is set through a static member, so it is put back to normal before the test
        // ends.
        GameTime.TimeScale = 1;
    }

    [Fact]
    public void A_sequence_runs_its_parts_in_order_and_is_killed_by_id()
    {
        using var ui = new UIWorld(withHub: false);
        var log = new List<string>();
        var x = 0f;
        // The tween fills 0 to 0.1 s, "half" is due at 0.2 s, and "end" and then "done" at 0.3 s.
        // The checks fall at 0.12, 0.22 and 0.34 s, clear of those borders.
        Tweens.Sequence().Append(Tweens.Float(0, 1, 0.1f, v => x = v)).AppendInterval(0.1f).AppendCallback(() => log.Add("half")).AppendInterval(0.1f)
            .AppendCallback(() => log.Add("end")).SetId("S").OnComplete(() => log.Add("done"));
        ui.Frames(6);
        Assert.Equal(1, x, 3);
        Assert.Empty(log);
        ui.Frames(5);
        Assert.Equal(new[] { "half" }, log);
        ui.Frames(6);
        Assert.Equal(new[] { "half", "end", "done" }, log);
        // Kill by id: only the most recent of two survives.
        var calls = new List<int>();
        // Clears the id first, so that the count of 1 returned below can only be the delay started
        // in between.
        Tweens.Kill("AddCallbackOnFinish");
        Tweens.Delay(0.1f, () => calls.Add(1)).SetId("AddCallbackOnFinish");
        Assert.Equal(1, Tweens.Kill("AddCallbackOnFinish"));
        Tweens.Delay(0.1f, () => calls.Add(2)).SetId("AddCallbackOnFinish");
        ui.Frames(10);
        Assert.Equal(new[] { 2 }, calls);
    }

    /// <summary>Starts a tween whose callback captures a fresh object; the handle on that object does not keep it alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Tween Tween, WeakReference Captured) StartCapturing(Func<Action, Tween> start)
    {
        // Once this method returns, only the callback refers to the array strongly. Inlining could
        // leave a reference in the caller's frame and keep the array alive.
        var captured = new object[1];
        return (start(() => GC.KeepAlive(captured)), new WeakReference(captured));
    }

    private static bool Collected(WeakReference captured)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass frees objects that were only waiting for their finalizers during the
        // first.
        GC.Collect();
        return !captured.IsAlive;
    }

    [Fact]
    public void A_finished_tween_lets_go_of_its_callbacks_while_a_script_still_holds_it()
    {
        // A script keeps the last tween of a piece; what its callbacks captured (the screen) must not stay with it.
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 0, 0, 10, 10);
        // The case that destroys the image's owner has to stay last if another case is ever to use
        // the image.
        var cases = new (string Name, Func<Action, Tween> Start, Action<Tween> Finish)[]
        {
            ("completed", a => Tweens.Float(0, 1, 0.05f, _ => { }).OnComplete(a), _ => ui.Frames(5)),
            ("killed", a => Tweens.Float(0, 1, 1, _ => { }).OnComplete(a).OnKill(a).OnUpdate(a), t => t.Kill()),
            ("killed by id", a => Tweens.Delay(1, a).SetId("release"), _ => Tweens.Kill("release")),
            ("a delay that ran", a => Tweens.Delay(0.05f, a), _ => ui.Frames(5)),
            ("a setter", a => Tweens.Float(0, 1, 0.05f, _ => a()), _ => ui.Frames(5)),
            ("a sequence's part", a => Tweens.Sequence().Append(Tweens.Float(0, 1, 0.05f, _ => a()).OnComplete(a)), _ => ui.Frames(5)),
            ("its target destroyed", a => image.TweenColor(new Color(1, 0, 0), 1).OnComplete(a), _ => { EngineObject.DestroyNow(image.Owner); ui.Frame(); }),
        };
        foreach (var (name, start, finish) in cases)
        {
            var (tween, captured) = StartCapturing(start);
            // One frame is 0.02 s, so even the 0.05 s tweens are still running at the next check.
            ui.Frame();
            // Proves that the tween really held the array; otherwise the check after finishing
            // could pass without testing anything.
            Assert.False(Collected(captured), name + ": a running tween keeps its callbacks");
            finish(tween);
            Assert.False(tween.IsActive, name);
            Assert.True(Collected(captured), name + ": the finished tween still holds what its callbacks captured");
            // Keeps the tween itself reachable through the collection, so the array can only go if
            // the tween dropped its callbacks.
            GC.KeepAlive(tween);
        }
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_stops_and_a_failing_setter_is_logged()
    {
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 0, 0, 10, 10);
        var t = image.TweenColor(new Color(1, 0, 0), 1);
        ui.Frame();
        EngineObject.DestroyNow(image.Owner);
        ui.Frame();
        Assert.False(t.IsActive);
        var logs = new List<string>();
        LogNotificationHandler h = (c, _, k) => logs.Add(k + " " + c);
        EngineLog.Notified += h;
        try
        {
            var bad = Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("setter failed"));
            // The setter would throw on each frame it ran, so a single log entry after two frames
            // shows that the first failure stopped the tween.
            ui.Frames(2);
            Assert.False(bad.IsActive);
            Assert.Single(logs, l => l.Contains("setter failed", StringComparison.Ordinal));
        }
        finally { EngineLog.Notified -= h; }
    }

    [Fact]
    public void A_scroll_view_normalised_position_tweens_to_its_target()
    {
        using var ui = new UIWorld(withHub: false);
        var view = ui.Add<UIImage>("View", 0, 0, 200, 100);
        var scroll = view.Owner.AddComponent<UIScrollView>();
        var content = ui.Rect("Content", 0, 0, 200, 1000, view.Transform);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        ui.Frame();
        scroll.TweenNormalizedPosition(new Vector2(0, 0), 0.8f);
        // 41 frames make 0.82 s, just past the 0.8 s duration.
        ui.Frames(41);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 2);
        // Normalised 0 is the bottom: content 1000 high in a view 100 high can scroll by 900.
        Assert.Equal(900, content.AnchoredPosition.Y, 1);
    }
}

/*
 * Exercises animation events end to end: callbacks bound to a clip by name and time, from C#
 * through AnimationEventUtil and from Lua through CallCSUtils, and clip replacement through an
 * override controller. Card builds an animator whose controller holds one state, Deal. A test
 * binds to that state, steps the ShellWorld and compares what ran with the frame it should have
 * run on. BoundProbe records the calls made by method name. A binding must be in place before the
 * frames that reach its time, because the clip plays as the world steps.
 */
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Anim;

/// <summary>Receives the calls bound through the dispatcher.</summary>
internal sealed class BoundProbe : Behaviour
{
    /// <summary>
    /// Entries have the form Name@frame, so one list comparison checks which methods ran, in what
    /// order and on which frame.
    /// </summary>
    public readonly List<string> Calls = [];
    public void Ping() => Calls.Add("Ping@" + Owner.World.Time.FrameCount);
    public void Pong() => Calls.Add("Pong@" + Owner.World.Time.FrameCount);
}

public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// A step is 0.1 s, so an event runs on the first frame whose clip time reaches it: 0.2 s on
    /// the second frame, 0.25 s on the third.
    /// </summary>
    private readonly ShellWorld _w = new(delta: 0.1);

    public void Dispose() => _w.Dispose();

    private (Animator Animator, AnimatorController Controller, AnimationClip Clip) Card(string name = "Card", bool loop = false)
    {
        var o = new SceneObject(_w.World, name);
        // The curve moves x from 0 to 5 in 0.5 s, which is 10 units a second, so a position read
        // back also tells the clip time.
        var clip = new AnimationClip
        {
            Name = "Deal", Length = 0.5f, Loop = loop,
            Curves = [new CurveBinding { Component = "Transform", Property = "LocalPosition.x", Curve = AnimationCurve.Linear(0, 0, 0.5f, 5) }],
        };
        var controller = new AnimatorController { States = [new AnimatorState { Name = "Deal", Clip = clip }] };
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, controller, clip);
    }

    [Fact]
    public void Script_callbacks_bound_at_run_time_run_at_their_time_and_at_the_end()
    {
        var (animator, _, clip) = Card();
        _w.Script("Core.Main", """
            calls = {}
            Main = { Entry = function() end }
            function bind()
              local animator = CS.Felt.Engine.SceneObject.Find('Card'):GetComponent(CS.Felt.Engine.Animator)
              local utils = CS.XFramework.CallCSUtils
              local c = utils.BindLua(animator, 'Missing', 0.2, function() end, 1)
              local a = utils.BindLua(animator, 'Deal', 0.2, function() calls[#calls + 1] = 'mid@' .. CS.Felt.Engine.GameTime.FrameCount end, 1)
              local b = utils.BindOnFinishLua(animator, 'Deal', function() calls[#calls + 1] = 'done@' .. CS.Felt.Engine.GameTime.FrameCount end, 1)
              return tostring(a) .. tostring(b) .. tostring(c)
            end
            """);
        _w.Host();
        // The failing bind runs first but is printed last, so the result also shows that a failure
        // does not stop the two binds after it.
        Assert.Equal("truetruefalse", _w.Eval("bind()")); // a binding to a missing clip fails
        // Binding from Lua leaves an override controller on the animator, yet the events land on
        // the clip object built by Card, so clip.Events can be checked directly.
        Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Assert.Equal(2, clip.Events.Count(e => e.Function == AnimationEventUtil.DispatchFunctionName));
        // Taken after binding and before stepping: 0.2 s is 2 steps on and the end at 0.5 s is 5
        // steps on. Running 8 frames goes past the end and shows that a clip without looping makes
        // neither call again.
        var start = _w.World.Time.FrameCount;
        _w.Frames(8);
        Assert.Equal(new object[] { "mid@" + (start + 2), "done@" + (start + 5) }, ((NLua.LuaTable)_w.Eval("calls")!).Values.Cast<object>().ToArray());

        // Clearing by clip name removes both the timed and the finish event. The helper component
        // stays on the animator with its luaAction set to null.
        _w.Env!.Run("CS.XFramework.CallCSUtils.Clear(CS.Felt.Engine.SceneObject.Find('Card'):GetComponent(CS.Felt.Engine.Animator), 'Deal')");
        Assert.DoesNotContain(clip.Events, e => e.Function == AnimationEventUtil.DispatchFunctionName);
        Assert.Null(animator.GetComponent<AnimationEventHelper>()!.luaAction);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("Anim", StringComparison.Ordinal));
    }

    [Fact]
    public void Binding_twice_adds_one_record_and_one_clip_event_and_a_second_function_only_a_record()
    {
        var (animator, _, clip) = Card();
        var probe = animator.AddComponent<BoundProbe>();
        // A bind that repeats time, function and argument returns false and adds nothing. Pong at
        // the same time shares the clip event and gets its own record, hence one event but two
        // records.
        Assert.True(AnimationEventUtil.Bind(animator, "Deal", 0.25f, "Ping", 1));
        Assert.False(AnimationEventUtil.Bind(animator, "Deal", 0.25f, "Ping", 1));
        Assert.True(AnimationEventUtil.Bind(animator, "Deal", 0.25f, "Pong", 1));
        Assert.Single(clip.Events);
        Assert.Equal(2, animator.GetComponent<AnimationEventDispatcher>()!.datas.Count);
        var start = _w.World.Time.FrameCount;
        _w.Frames(6);
        // With 0.1 s steps, 0.25 s is first passed at 0.3 s, on the third frame. The one clip
        // event then runs both records in the order they were bound.
        Assert.Equal(["Ping@" + (start + 3), "Pong@" + (start + 3)], probe.Calls);

        // Bad input is refused with false rather than an exception: a null animator or target, an
        // empty clip or function name, a negative time and an unknown clip.
        foreach (var bad in new Func<bool>[]
        {
            () => AnimationEventUtil.Bind(null, "Deal", 0.1f, "Ping", 1),
            () => AnimationEventUtil.Bind(animator, "", 0.1f, "Ping", 1),
            () => AnimationEventUtil.Bind(animator, "Deal", -1f, "Ping", 1),
            () => AnimationEventUtil.Bind(animator, "Deal", 0.1f, "", 1),
            () => AnimationEventUtil.Bind(animator, "Deal", 0.1f, null, "Ping", 1),
            () => AnimationEventUtil.BindOnFinish(animator, "Nope", "Ping", 1),
        })
            Assert.False(bad());
    }

    [Fact]
    public void A_record_of_a_destroyed_target_stops_later_records_at_its_time_until_a_remove_purges_it()
    {
        var (animator, _, _) = Card(loop: true);
        var probe = animator.AddComponent<BoundProbe>();
        var gone = new SceneObject(_w.World, "Gone");
        // The order of these two binds matters: the record of the doomed target has to come before
        // Pong for the test to show that it holds Pong back.
        AnimationEventUtil.Bind(animator, "Deal", 0.2f, gone, "Ping", 1);
        AnimationEventUtil.Bind(animator, "Deal", 0.2f, "Pong", 1);
        EngineObject.DestroyNow(gone);
        // Five steps are one full 0.5 s loop, so the 0.2 s event is passed once in this run and
        // once in the next. The clip must loop for that second pass to happen.
        _w.Frames(5);
        Assert.Empty(probe.Calls);
        // No record has the function Nothing, so this removes no live binding. Its effect is to
        // drop the record whose target is destroyed, after which Pong runs on the next pass.
        AnimationEventUtil.Remove(animator, "Deal", 0.2f, "Nothing");
        _w.Frames(5);
        Assert.Single(probe.Calls);
        Assert.StartsWith("Pong@", probe.Calls[0]);
    }

    [Fact]
    public void Override_clips_replace_by_name_through_the_extensions()
    {
        var (animator, controller, _) = Card();
        var fast = new AnimationClip
        {
            Name = "DealFast", Length = 0.5f,
            Curves = [new CurveBinding { Component = "Transform", Property = "LocalPosition.x", Curve = AnimationCurve.Constant(0, 0.5f, 9) }],
        };
        // The extension returns the animator it was given, so calls can be chained.
        Assert.Same(animator, animator.OverrideAnimationClip("Deal", fast));
        _w.Frames(1);
        Assert.Equal(9f, animator.Transform.LocalPosition.X);
        var over = animator.OverrideController!;
        Assert.Same(controller, over.Base);
        // A null clip lifts the override. The state's time runs on across both swaps: after two
        // steps the original curve gives 10 * 0.2 = 2, not the 1 of a restarted clip.
        over.SetClip("Deal", null);
        _w.Frames(1);
        Assert.Equal(2f, animator.Transform.LocalPosition.X, 3); // the original again, at 0.2 s
    }
}

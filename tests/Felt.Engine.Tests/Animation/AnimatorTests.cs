/*
 * Tests the Animator by giving a scene object a controller built in code, moving time on, and
 * reading back positions, state names, event calls and log lines. AnimationWorld supplies the
 * world, keeps the engine's log lines through a sink that it removes on disposal, and makes clips
 * that drive LocalPosition.x, so that a blend can be checked as one number. EventProbe sits on the
 * animated object and receives the clip events. Time moves either by whole world frames or by
 * calling Animator.Step, which passes an exact span without running a frame.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.Animation;

/// <summary>Receives clip events and records them with the frame they came on.</summary>
internal sealed class EventProbe : Behaviour
{
    /// <summary>
    /// The frame number lets a test check when an event fired as well as how often.
    /// </summary>
    public readonly List<(int Frame, string Name, float Value)> Calls = [];

    /// <summary>
    /// Reached by name through an event's Function; value is that event's FloatParameter.
    /// </summary>
    public void Hit(float value)
    {
        Calls.Add((Owner.World.Time.FrameCount, "Hit", value));
    }

    /// <summary>
    /// Takes no parameter, so 0 is recorded to fit the shared tuple.
    /// </summary>
    public void Other() => Calls.Add((Owner.World.Time.FrameCount, "Other", 0));
}

/// <summary>A world stepping 0.1 s frames whose log lines are kept.</summary>
internal sealed class AnimationWorld : IDisposable
{
    public readonly TestWorld Test = new();
    public readonly List<(LogKind Kind, string Text)> Log = [];

    /// <summary>
    /// The sink is set by a static call and outlives this object unless Dispose clears it; the lock
    /// keeps additions from different threads apart.
    /// </summary>
    public AnimationWorld() => EngineLog.SetSink((k, t) => { lock (Log) Log.Add((k, t)); });

    public World World => Test.World;

    public void Frames(int n, float delta = 0.1f)
    {
        for (var i = 0; i < n; i++) World.RunFrame(delta);
    }

    /// <summary>
    /// Matches the start of a line only, so a test can pin the part it cares about and leave the
    /// rest of the message free. The query is lazy and reads the log when it is enumerated.
    /// </summary>
    public IEnumerable<string> Lines(string start) => Log.Where(l => l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Text);

    public void Dispose()
    {
        // Cleared before the world is disposed, so lines logged during its shutdown are not
        // recorded.
        EngineLog.SetSink(null);
        Test.Dispose();
    }

    /// <summary>
    /// Key times are in seconds and values run straight between keys: (0, 0) and (1, 10) give 3 at
    /// 0.3 s. The binding has no Path, so it drives the object that holds the Animator.
    /// </summary>
    public static AnimationClip Move(string name, float length, bool loop, params (float Time, float X)[] keys)
    {
        var curve = new AnimationCurve(keys.Select(k => new CurveKey(k.Time, k.X)).ToArray()) { Interpolation = CurveInterpolation.Linear };
        return new AnimationClip
        {
            Name = name, Length = length, Loop = loop,
            Curves = [new CurveBinding { Component = "Transform", Property = "LocalPosition.x", Curve = curve }],
        };
    }
}

public sealed class AnimatorTests
{
    [Fact]
    public void A_state_plays_its_clip_onto_the_object()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Card");
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController
        {
            States = [new AnimatorState { Name = "Slide", Clip = AnimationWorld.Move("Slide", 1, false, (0, 0), (1, 10)) }],
        };
        w.Frames(3);
        Assert.Equal(3f, o.Transform.LocalPosition.X, 3);
        // Now 2.3 s into a one-second clip that does not loop: the last key's value holds while
        // normalised time runs on past 1.
        w.Frames(20);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.Equal("Slide", a.GetCurrentStateName());
        Assert.True(a.GetNormalizedTime() > 1f);
    }

    [Fact]
    public void Curves_reach_colours_groups_sprites_active_flags_and_material_values()
    {
        using var w = new AnimationWorld();
        var root = new SceneObject(w.World, "Root");
        // The UIRect becomes the object's Transform, which the cast in the position check relies
        // on.
        root.AddComponent<UIRect>();
        var child = new SceneObject(w.World, "Glow");
        child.Transform.SetParent(root.Transform);
        var image = child.AddComponent<UIImage>();
        image.Material = new Material(Shader.Default);
        var group = root.AddComponent<UIGroup>();
        var flag = new SceneObject(w.World, "Flag");
        flag.Transform.SetParent(root.Transform);
        var tex = new Texture(4, 4);
        // Two separate sprites on one texture, told apart below by reference.
        Sprite a = Sprite.Create(tex, new RectF(0, 0, 2, 2), Vector2.One), b = Sprite.Create(tex, new RectF(2, 2, 2, 2), Vector2.One);
        AnimationCurve Line(float v0, float v1) => AnimationCurve.Linear(0, v0, 1, v1);
        // Bindings find their target by Path, then by component, here given both by short name and
        // by full name. The active flag has no component, and its constant interpolation holds 1
        // until the key at 0.5 s.
        var clip = new AnimationClip
        {
            Name = "Everything", Length = 1,
            Curves =
            [
                new CurveBinding { Path = "Glow", Component = "UIImage", Property = "Color.a", Curve = Line(1, 0) },
                new CurveBinding { Component = "Felt.Engine.UI.UIGroup", Property = "Alpha", Curve = Line(0, 1) },
                new CurveBinding { Component = "UIRect", Property = "AnchoredPosition.y", Curve = Line(0, 100) },
                new CurveBinding { Path = "Flag", Property = "Active", Curve = new AnimationCurve(new CurveKey(0, 1), new CurveKey(0.5f, 0)) { Interpolation = CurveInterpolation.Constant } },
                new CurveBinding { Path = "Glow", Component = "UIImage", Property = "Material._Glow", Curve = Line(0, 2) },
            ],
            Sprites = [new SpriteBinding { Path = "Glow", Component = "UIImage", Property = "Sprite", Keys = [new(0, a), new(0.5f, b)] }],
        };
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController { States = [new AnimatorState { Name = "All", Clip = clip }] };
        // At 0.3 s the lines give alpha 1 - 0.3 = 0.7, group 0.3, y 30 and glow 2 × 0.3 = 0.6; the
        // flag and the sprite have not yet reached their 0.5 s keys.
        w.Frames(3);
        Assert.Equal(0.7f, image.Color.A, 3);
        Assert.Equal(0.3f, group.Alpha, 3);
        Assert.Equal(30f, ((UIRect)root.Transform).AnchoredPosition.Y, 3);
        Assert.True(flag.ActiveSelf);
        Assert.Same(a, image.Sprite);
        Assert.Equal(0.6f, image.Material.GetFloat("_Glow"), 3);
        // At 0.6 s both 0.5 s keys are passed, so the flag is off and the second sprite shows.
        w.Frames(3);
        Assert.False(flag.ActiveSelf);
        Assert.Same(b, image.Sprite);
    }

    [Fact]
    public void Events_fire_once_per_pass_on_the_frame_that_passes_them()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Chip");
        var probe = o.AddComponent<EventProbe>();
        var clip = AnimationWorld.Move("Bounce", 1, true, (0, 0), (1, 1));
        // The later event is added first, yet the calls must come in time order.
        clip.AddEvent(new AnimationEvent { Time = 0.25f, Function = "Hit", FloatParameter = 7 });
        clip.AddEvent(new AnimationEvent { Time = 0f, Function = "Other" });
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController { States = [new AnimatorState { Name = "Loop", Clip = clip }] };
        w.Frames(5); // 0.1 .. 0.5: start and 0.25 on frames 1 and 3
        Assert.Equal([(1, "Other", 0f), (3, "Hit", 7f)], probe.Calls);
        probe.Calls.Clear();
        o.GetComponent<Animator>()!.Step(3.0f); // one long step: three more loops pass 0.25 and the loop start
        // Going from 0.5 to 3.5 s crosses 1.25, 2.25 and 3.25 for Hit, and 1, 2 and 3 for Other.
        Assert.Equal(3, probe.Calls.Count(c => c.Name == "Hit"));
        Assert.Equal(3, probe.Calls.Count(c => c.Name == "Other"));
        probe.Calls.Clear();
        w.Frames(10); // one whole loop in frames of 0.1 s
        // From 3.5 to 4.5 s only 4.25 and 4 are crossed, so one call each.
        Assert.Equal(1, probe.Calls.Count(c => c.Name == "Hit"));
        Assert.Equal(1, probe.Calls.Count(c => c.Name == "Other"));
    }

    [Fact]
    public void A_one_shot_clip_fires_its_events_once_even_with_a_frame_longer_than_the_clip()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Card");
        var probe = o.AddComponent<EventProbe>();
        var clip = AnimationWorld.Move("Flip", 0.5f, false, (0, 0), (0.5f, 1));
        // Placed exactly at the clip's end, where a step that overshoots could miss it or a later
        // frame repeat it.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, Function = "Hit", FloatParameter = 1 });
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController { States = [new AnimatorState { Name = "Flip", Clip = clip }] };
        // One 2 s step covers the whole 0.5 s clip; the five frames after it must add no second
        // call.
        a.Step(2f);
        w.Frames(5);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void Triggers_take_transitions_with_cross_fades_and_exit_times()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Chip");
        // Idle holds x at 0 and Bounce holds it at 10, so x / 10 is Bounce's share of the blend.
        var idle = AnimationWorld.Move("Idle", 1, true, (0, 0), (1, 0));
        var bounce = AnimationWorld.Move("Bounce", 1, false, (0, 10), (1, 10));
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController
        {
            DefaultState = "Idle",
            States = [new AnimatorState { Name = "Idle", Clip = idle }, new AnimatorState { Name = "Bounce", Clip = bounce }],
            Parameters = [new AnimatorParameter { Name = "go", Kind = AnimatorParameterKind.Trigger }],
            Transitions =
            [
                new AnimatorTransition { From = "Idle", To = "Bounce", Parameter = "go", Test = TransitionTest.IsSet, Duration = 0.4f },
                new AnimatorTransition { From = "Bounce", To = "Idle", ExitTime = 1f },
            ],
        };
        w.Frames(2);
        Assert.Equal("Idle", a.GetCurrentStateName());
        a.SetTrigger("go");
        w.Frames(2); // the transition starts on the first frame and is half way after the second
        Assert.True(a.IsInTransition());
        Assert.Equal("Bounce", a.GetNextStateName());
        // 0.2 s into a 0.4 s fade: 0 × 0.5 + 10 × 0.5 = 5.
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        w.Frames(2);
        Assert.False(a.IsInTransition());
        Assert.Equal("Bounce", a.GetCurrentStateName());
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.False(a.GetBool("go"), "a trigger is used up by its transition");
        // Bounce has been playing since its fade began, so eight more frames take it from 0.4 s to
        // about 1.2 s, past the exit time of 1; that transition has no parameter and goes by time
        // alone.
        w.Frames(8);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void Play_and_CrossFade_by_name_with_a_normalised_start()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Card");
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController
        {
            States =
            [
                new AnimatorState { Name = "A", Clip = AnimationWorld.Move("A", 1, false, (0, 0), (1, 0)) },
                new AnimatorState { Name = "B", Clip = AnimationWorld.Move("B", 2, false, (0, 0), (2, 20)) },
            ],
        };
        w.Frames(1);
        // The start is a share of the clip, not seconds: 0.5 of B's 2 s is 1 s, where x is 10.
        a.Play("B", 0, 0.5f);
        // A zero step writes the new pose without moving time on.
        a.Step(0);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        a.CrossFade("A", 1f);
        a.Step(0.5f);
        Assert.True(a.IsInTransition());
        Assert.Equal((15f + 0f) / 2, o.Transform.LocalPosition.X, 3); // B at 1.5 s, A at 0.5 s, half way
        // An unknown state name gives a log line, not an exception.
        a.Play("Missing");
        Assert.Single(w.Lines("Animator: 'Card' has no state 'Missing'"));
    }

    [Fact]
    public void An_override_layer_mixes_over_the_base_by_its_weight()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Card");
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController
        {
            States = [new AnimatorState { Name = "Base", Clip = AnimationWorld.Move("Base", 1, true, (0, 10), (1, 10)) }],
            Layers = [new AnimatorLayer { Name = "Hover", Weight = 0.25f, States = [new AnimatorState { Name = "Up", Clip = AnimationWorld.Move("Up", 1, true, (0, 50), (1, 50)) }] }],
        };
        w.Frames(1);
        // The layer moves the base value a quarter of the way to its own: 10 + (50 - 10) × 0.25 =
        // 20.
        Assert.Equal(20f, o.Transform.LocalPosition.X, 3);
        // Layer 0 is the controller's own states, so the first entry in Layers has index 1; at
        // weight 1 it replaces the base fully.
        a.SetLayerWeight(1, 1f);
        w.Frames(1);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Override_controllers_swap_clips_by_name_and_keep_the_state()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Card");
        var a = o.AddComponent<Animator>();
        var controller = new AnimatorController { States = [new AnimatorState { Name = "S", Clip = AnimationWorld.Move("Deal", 1, true, (0, 1), (1, 1)) }] };
        a.Controller = controller;
        w.Frames(3);
        Assert.Equal(1f, o.Transform.LocalPosition.X, 3);
        var over = new AnimatorOverrideController(controller);
        a.Controller = over;
        // Swapped after the controller is already assigned, so the animator has to pick up the
        // change on its next frame.
        over["Deal"] = AnimationWorld.Move("DealFast", 1, true, (0, 5), (1, 5));
        w.Frames(1);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        // Four frames of 0.1 s in a one-second clip: neither the new controller nor the new clip
        // restarted the state.
        Assert.Equal(0.4f, a.GetNormalizedTime(), 3);
        Assert.Equal("DealFast", a.FindClip("Deal")!.Name);
        // Null removes the override, and the clip from the base controller plays again.
        over["Deal"] = null;
        w.Frames(1);
        Assert.Equal(1f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unscaled_animators_move_at_time_scale_zero_and_inactive_ones_do_no_work()
    {
        using var w = new AnimationWorld();
        SceneObject Make(string name, AnimatorUpdateMode mode)
        {
            var o = new SceneObject(w.World, name);
            var a = o.AddComponent<Animator>();
            a.UpdateMode = mode;
            a.Controller = new AnimatorController { States = [new AnimatorState { Name = "S", Clip = AnimationWorld.Move("M", 1, false, (0, 0), (1, 10)) }] };
            return o;
        }
        var scaled = Make("Scaled", AnimatorUpdateMode.Normal);
        var unscaled = Make("Unscaled", AnimatorUpdateMode.UnscaledTime);
        var hidden = Make("Hidden", AnimatorUpdateMode.Normal);
        // Switched off before the first frame, so its clip never gets to write a position.
        hidden.SetActive(false);
        w.World.Time.TimeScale = 0;
        // At scale 0 the scaled animator gets no time, while the unscaled one still gets 0.2 s and
        // reaches 2.
        w.Frames(2);
        Assert.Equal(0f, scaled.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, unscaled.Transform.LocalPosition.X, 3);
        w.World.Time.TimeScale = 1;
        w.Frames(2);
        // Compared without a tolerance, because nothing should have touched the value.
        Assert.Equal(0f, hidden.Transform.LocalPosition.X);
        Assert.Equal(2f, scaled.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Bad_controllers_and_clips_give_one_line_each_and_keep_the_frame_going()
    {
        using var w = new AnimationWorld();
        var o = new SceneObject(w.World, "Bad");
        o.AddComponent<EventProbe>();
        // Several faults in one clip: keys out of order with a NaN value, a component that does
        // not exist, and an event that no method on the object receives.
        var broken = new AnimationClip
        {
            Name = "Broken", Length = 1, Loop = true,
            Curves = [new CurveBinding { Component = "Transform", Property = "LocalPosition.x", Curve = new AnimationCurve { Keys = [new(1, 1), new(0, float.NaN), new(0.5f, 3)] } },
                      new CurveBinding { Component = "NoSuchThing", Property = "X" }],
            Events = [new AnimationEvent { Time = 0.1f, Function = "Nobody", Option = MessageOption.RequireReceiver }],
        };
        var empty = new AnimationClip { Name = "Empty" };
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController
        {
            States = [new AnimatorState { Name = "S", Clip = broken }, new AnimatorState { Name = "E", Clip = empty }],
            Transitions = [new AnimatorTransition { From = "S", To = "S", ExitTime = 0.5f }, new AnimatorTransition { From = "S", To = "Nowhere" }],
        };
        // A second animator, whose controller has no states at all.
        var none = new SceneObject(w.World, "None").AddComponent<Animator>();
        none.Controller = new AnimatorController { Name = "Hollow" };
        // 2.5 s is two and a half loops, so the event at 0.1 s comes up three times; the Single
        // checks below show that a repeated fault is still logged once.
        w.Frames(25);
        a.Play("E");
        w.Frames(2);
        Assert.Single(w.Lines("Animation: clip 'Broken':"));
        Assert.Single(w.Lines("Animation: clip 'Broken' on 'Bad' animates what is not there: NoSuchThing.X"));
        Assert.Single(w.Lines("Animation: event 'Nobody' of clip 'Broken' at 0.1s has no receiver on 'Bad'"));
        Assert.Equal(LogKind.Error, w.Log.Single(l => l.Text.Contains("'Nobody'")).Kind);
        // The controller was given no name, hence the empty quotes; both bad transitions share one
        // line.
        Assert.Single(w.Lines("Animator: controller '' layer 'Base': S -> S leads back to its own state; ignored; S -> Nowhere names a state"));
        Assert.Single(w.Lines("Animator: controller 'Hollow' on 'None' has no states"));
        Assert.Single(w.Lines("Animation: clip 'Empty': it has no keys"));
        // 25 and 2 frames were run, and a count of 27 shows that each was carried through.
        Assert.Equal(26 + 1, w.World.Time.FrameCount);
    }
}

using Felt.Engine;

namespace Framework.UI;

/// <summary>
/// Binds calls to times of an animator's clips at run time, without editing the clip by hand:
/// the clip gets one "Dispatch" event per time and option (clips are shared, so the event stays
/// until <see cref="Clear"/>), and the animator object's dispatcher holds the records it runs.
/// Every operation does nothing (or returns false) for a missing animator, an empty clip name, a
/// negative time, a missing target or an empty function name.
/// </summary>
public static class AnimationEventUtil
{
    public const string DispatchFunctionName = "Dispatch";
    private const string DoneFunction = "AnimationDone";
    private const string CallFunction = "AnimationCall";

    private static bool Usable(Animator? animator, string? clipName) =>
        animator is not null && animator && !string.IsNullOrEmpty(clipName);

    public static bool Bind(Animator? animatorTarget, string? animationClipName, float time, SceneObject? functionTarget, string? functionName, int option)
    {
        if (!Usable(animatorTarget, animationClipName) || time < 0 || functionTarget is null || !functionTarget || string.IsNullOrEmpty(functionName)) return false;
        var animator = animatorTarget!;
        if (!animator.HasController) return false;
        var over = animator.OverrideController ?? new AnimatorOverrideController(animator.Controller!);
        var clip = over.FindClip(animationClipName!);
        if (clip is null) return false;
        if (!HasDispatch(clip, time, option))
        {
            clip.AddEvent(new AnimationEvent
            {
                Time = time, Function = DispatchFunctionName, FloatParameter = time,
                Option = option == 0 ? MessageOption.RequireReceiver : MessageOption.DontRequireReceiver,
            });
            animator.Controller = over;
        }
        var dispatcher = animator.GetComponent<AnimationEventDispatcher>() ?? animator.AddComponent<AnimationEventDispatcher>();
        return dispatcher.Add(time, functionTarget, functionName!, null, 1);
    }

    public static bool Bind(Animator? animatorTarget, string? animationClipName, float time, string? functionName, int option) =>
        Usable(animatorTarget, animationClipName) && Bind(animatorTarget, animationClipName, time, animatorTarget!.Owner, functionName, option);

    public static bool BindOnFinish(Animator? animatorTarget, string? animationClipName, SceneObject? functionTarget, string? functionName, int option) =>
        ClipOf(animatorTarget, animationClipName) is { } clip && Bind(animatorTarget, animationClipName, clip.Length, functionTarget, functionName, option);

    public static bool BindOnFinish(Animator? animatorTarget, string? animationClipName, string? functionName, int option) =>
        Usable(animatorTarget, animationClipName) && BindOnFinish(animatorTarget, animationClipName, animatorTarget!.Owner, functionName, option);

    /// <summary>Calls <paramref name="luaAction"/> at <paramref name="time"/> of the clip; one such callback per animator object, a new one replaces the old.</summary>
    public static bool BindLua(Animator? animatorTarget, string? animationClipName, float time, Action? luaAction, int option)
    {
        if (!Usable(animatorTarget, animationClipName) || time < 0) return false;
        Helper(animatorTarget!).luaActionCall = luaAction;
        return Bind(animatorTarget, animationClipName, time, animatorTarget!.Owner, CallFunction, option);
    }

    /// <summary>Calls <paramref name="luaAction"/> at the end of the clip.</summary>
    public static bool BindOnFinishLua(Animator? animatorTarget, string? animationClipName, Action? luaAction, int option)
    {
        if (!Usable(animatorTarget, animationClipName)) return false;
        Helper(animatorTarget!).luaAction = luaAction;
        return BindOnFinish(animatorTarget, animationClipName, animatorTarget!.Owner, DoneFunction, option);
    }

    /// <summary>Takes the "Dispatch" events off the clip, drops the finish callback and empties the dispatcher.</summary>
    public static void Clear(Animator? animatorTarget, string? animationClipName)
    {
        if (!Usable(animatorTarget, animationClipName)) return;
        var animator = animatorTarget!;
        if (animator.OverrideController?.FindClip(animationClipName!) is { Events.Count: > 0 } clip)
            clip.RemoveEvents(static e => e.Function == DispatchFunctionName);
        Helper(animator).luaAction = null;
        animator.GetComponent<AnimationEventDispatcher>()?.Clear();
    }

    public static void Remove(Animator? animatorTarget, string? animationClipName, float time, string? functionName)
    {
        if (Dispatcher(animatorTarget, animationClipName) is { } d) d.Remove(time, functionName);
    }

    public static void Remove(Animator? animatorTarget, string? animationClipName, SceneObject? functionTarget, string? functionName)
    {
        if (Dispatcher(animatorTarget, animationClipName) is { } d) d.Remove(functionTarget, functionName);
    }

    public static void Remove(Animator? animatorTarget, string? animationClipName, float time, SceneObject? functionTarget, string? functionName)
    {
        if (Dispatcher(animatorTarget, animationClipName) is { } d) d.Remove(time, functionTarget, functionName);
    }

    public static void RemoveOnFinish(Animator? animatorTarget, string? animationClipName, string? functionName)
    {
        if (Dispatcher(animatorTarget, animationClipName, out var clip) is { } d) d.Remove(clip!.Length, functionName);
    }

    public static void RemoveOnFinish(Animator? animatorTarget, string? animationClipName, SceneObject? functionTarget, string? functionName)
    {
        if (Dispatcher(animatorTarget, animationClipName, out var clip) is { } d) d.Remove(clip!.Length, functionTarget, functionName);
    }

    private static AnimationEventDispatcher? Dispatcher(Animator? animator, string? clipName) => Dispatcher(animator, clipName, out _);

    /// <summary>The dispatcher, when the clip exists through an override controller already in use and has events.</summary>
    private static AnimationEventDispatcher? Dispatcher(Animator? animator, string? clipName, out AnimationClip? clip)
    {
        clip = null;
        if (!Usable(animator, clipName)) return null;
        clip = animator!.OverrideController?.FindClip(clipName!);
        if (clip is not { Events.Count: > 0 }) return null;
        return animator.GetComponent<AnimationEventDispatcher>();
    }

    /// <summary>The clip as binding finds it: through the override controller, or a new one around the current controller.</summary>
    private static AnimationClip? ClipOf(Animator? animator, string? clipName)
    {
        if (!Usable(animator, clipName) || !animator!.HasController) return null;
        return (animator.OverrideController ?? new AnimatorOverrideController(animator.Controller!)).FindClip(clipName!);
    }

    private static bool HasDispatch(AnimationClip clip, float time, int option)
    {
        var wanted = option == 0 ? MessageOption.RequireReceiver : MessageOption.DontRequireReceiver;
        foreach (var e in clip.Events)
        {
            if (e.Time == time && e.FloatParameter == time && e.Option == wanted && e.Function == DispatchFunctionName) return true;
        }
        return false;
    }

    private static AnimationEventHelper Helper(Animator animator) =>
        animator.GetComponent<AnimationEventHelper>() ?? animator.AddComponent<AnimationEventHelper>();
}

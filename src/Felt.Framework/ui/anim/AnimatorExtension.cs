using Felt.Engine;

namespace Framework.UI;

/// <summary>Clip replacement on an animator through its override controller.</summary>
public static class AnimatorExtension
{
    /// <summary>Plays <paramref name="clip"/> wherever the clip named <paramref name="overrideName"/> played; makes the override controller if needed.</summary>
    public static Animator? OverrideAnimationClip(this Animator? animator, string? overrideName, AnimationClip? clip)
    {
        if (animator is null || !animator || !animator.HasController || string.IsNullOrEmpty(overrideName)) return animator;
        var over = animator.OverrideController ?? new AnimatorOverrideController(animator.Controller!);
        over.SetClip(overrideName, clip);
        animator.Controller = over;
        return animator;
    }
}

public static class AnimatorOverrideControllerExtension
{
    public static void SetClip(this AnimatorOverrideController? controller, string? name, AnimationClip? clip)
    {
        if (controller is null || string.IsNullOrEmpty(name)) return;
        controller[name] = clip;
    }
}

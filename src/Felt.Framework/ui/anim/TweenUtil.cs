using System.Numerics;
using Felt.Engine;
using Felt.Engine.Tweening;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Tweens for scripts, in plain numbers (scripts cannot build vectors): move, scale, turn and fade
/// an object over a duration, then call back. A UI object moves by its anchored position (canvas
/// units), any other by its local position. Each returns the tween (kill it, or give it an id);
/// a missing object gives none.
/// </summary>
public static class TweenUtil
{
    public static Tween? MoveTo(Transform? target, float x, float y, float duration, Action? onComplete = null, Ease ease = Easing.Default)
    {
        if (target is null || !target) return null;
        Tween t = target is UIRect rect
            ? rect.TweenAnchoredPosition(new Vector2(x, y), duration)
            : target.TweenLocalPosition(new Vector3(x, y, target.LocalPosition.Z), duration);
        return Finish(t, onComplete, ease);
    }

    public static Tween? ScaleTo(Transform? target, float x, float y, float duration, Action? onComplete = null, Ease ease = Easing.Default)
    {
        if (target is null || !target) return null;
        return Finish(target.TweenLocalScale(new Vector3(x, y, target.LocalScale.Z), duration), onComplete, ease);
    }

    /// <summary>Turns about the axis facing the camera to <paramref name="degrees"/>.</summary>
    public static Tween? RotateTo(Transform? target, float degrees, float duration, Action? onComplete = null, Ease ease = Easing.Default)
    {
        if (target is null || !target) return null;
        var from = target.LocalEulerAngles;
        var t = Tweens.Float(from.Z, degrees, duration, z => { if (target) target.LocalEulerAngles = new Vector3(from.X, from.Y, z); });
        t.Target = target;
        return Finish(t, onComplete, ease);
    }

    /// <summary>Fades a canvas group (added when the object has none) to <paramref name="alpha"/>.</summary>
    public static Tween? FadeTo(SceneObject? target, float alpha, float duration, Action? onComplete = null, Ease ease = Easing.Default)
    {
        if (target is null || !target) return null;
        var group = target.GetComponent<UIGroup>() ?? target.AddComponent<UIGroup>();
        return Finish(group.TweenAlpha(alpha, duration), onComplete, ease);
    }

    /// <summary>
    /// Runs a filled image's fill amount to <paramref name="to"/> (a countdown ring). With
    /// <paramref name="steps"/> above 0 the amount moves in whole steps of 1/steps, so a long
    /// countdown rebuilds the image's mesh only when the ring visibly changes, not every frame.
    /// </summary>
    public static Tween? FillTo(UIImage? image, float to, float duration, int steps = 0, Action? onComplete = null, Ease ease = Ease.Linear)
    {
        if (image is null || !image) return null;
        var t = Tweens.Float(image.FillAmount, to, duration, v =>
        {
            if (image) image.FillAmount = steps > 0 ? MathF.Round(v * steps) / steps : v;
        });
        t.Target = image;
        return Finish(t, onComplete, ease);
    }

    private static Tween Finish(Tween t, Action? onComplete, Ease ease)
    {
        t.SetEase(ease);
        if (onComplete is not null) t.OnComplete(onComplete);
        return t;
    }
}

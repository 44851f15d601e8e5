using System.Numerics;
using Felt.Engine.UI;

namespace Felt.Engine.Tweening;

/// <summary>Runs the world's tweens at the start of every frame, on scaled or unscaled time.</summary>
internal sealed class TweenRunner : WorldService
{
    private readonly List<Tween> _active = [];

    public int Count => _active.Count;

    public void Add(Tween t)
    {
        if (!t.InSequence) _active.Add(t);
    }

    public void Remove(Tween t) => _active.Remove(t);

    public int Kill(object id, bool complete)
    {
        var n = 0;
        // Backwards: a completion callback may start new tweens (appended, so untouched here).
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            var t = _active[i];
            if (t.IsActive && Equals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _active.ToArray()) t.Kill();
        _active.Clear();
    }

    public bool Any(object id)
    {
        foreach (var t in _active)
        {
            if (t.IsActive && Equals(t.Id, id)) return true;
        }
        return false;
    }

    public override void OnFrameStart()
    {
        var time = World.Time;
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _active[i];
            t.Step(t.Unscaled ? time.UnscaledDeltaTime : time.ScaledDelta);
        }
        _active.RemoveAll(static t => !t.IsActive);
    }
}

/// <summary>
/// Starting tweens: values by getter and setter, waits with a callback, sequences, and shortcuts
/// for UI (scroll position, group alpha, graphic colour, rectangle position). Every tween starts
/// at once and runs in the current world; kill them one by one or by id.
/// </summary>
public static class Tweens
{
    internal static TweenRunner? Runner => World.HasCurrent ? World.Current.Service<TweenRunner>() : null;

    private static T Start<T>(T tween) where T : Tween
    {
        (Runner ?? throw new InvalidOperationException("no world is running")).Add(tween);
        return tween;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Start(new ValueTween<float>(getter, null, to, duration, setter, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Start(new ValueTween<Vector2>(getter, null, to, duration, setter, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Start(new ValueTween<Vector3>(getter, null, to, duration, setter, static (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Start(new ValueTween<Color>(getter, null, to, duration, setter,
            static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> setter) =>
        Start(new ValueTween<float>(null, from, to, duration, setter, static (a, b, t) => a + (b - a) * t));

    /// <summary>Waits <paramref name="seconds"/>, then calls <paramref name="callback"/> (a sequence of an interval and a callback).</summary>
    public static TweenSequence Delay(float seconds, Action callback) => Sequence().AppendInterval(seconds).AppendCallback(callback);

    public static TweenSequence Sequence() => Start(new TweenSequence());

    /// <summary>Kills every running tween with this id; with <paramref name="complete"/> they first jump to their end. Returns how many.</summary>
    public static int Kill(object id, bool complete = false) => Runner?.Kill(id, complete) ?? 0;

    public static bool IsTweening(object id) => Runner?.Any(id) ?? false;

    public static void KillAll() => Runner?.KillAll();

    /// <summary>Tweens running in the current world (sequences count once).</summary>
    public static int RunningCount => Runner?.Count ?? 0;

    public static ValueTween<Vector2> TweenNormalizedPosition(this UIScrollView view, Vector2 to, float duration)
    {
        var t = To(() => view.NormalizedPosition, v => view.NormalizedPosition = v, to, duration);
        t.Target = view;
        return t;
    }

    public static ValueTween<float> TweenAlpha(this UIGroup group, float to, float duration)
    {
        var t = To(() => group.Alpha, v => group.Alpha = v, to, duration);
        t.Target = group;
        return t;
    }

    public static ValueTween<Color> TweenColor(this UIGraphic graphic, Color to, float duration)
    {
        var t = To(() => graphic.Color, v => graphic.Color = v, to, duration);
        t.Target = graphic;
        return t;
    }

    public static ValueTween<Vector2> TweenAnchoredPosition(this UIRect rect, Vector2 to, float duration)
    {
        var t = To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration);
        t.Target = rect;
        return t;
    }

    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 to, float duration)
    {
        var t = To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration);
        t.Target = transform;
        return t;
    }

    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 to, float duration)
    {
        var t = To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration);
        t.Target = transform;
        return t;
    }
}

/*
 * Fades a canvas group in through a plain number. GraduallyPlay tweens Show towards 1, and
 * OnUpdate copies Show to the group while gradually is set. The completion callback writes the
 * last value and ends the copying.
 */
using Felt.Engine;
using Felt.Engine.Tweening;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>A fade-in of its object's canvas group: <see cref="GraduallyPlay"/> moves the shown alpha from a start value to 1.</summary>
public sealed class GraduallyShow : Behaviour
{
    public float Show = 1f;
    public UIGroup? Cgroup;
    public bool gradually;

    protected override void OnCreated()
    {
        if (Cgroup is null || !Cgroup) Cgroup = GetComponent<UIGroup>() ?? AddComponent<UIGroup>();
    }

    protected override void OnEnabled()
    {
        if (Cgroup is not null && Cgroup) Cgroup.Alpha = Show;
    }

    public void SetAlpha(float a)
    {
        if (Cgroup is not null && Cgroup) Cgroup.Alpha = a;
    }

    public void GraduallyPlay(float alpha, float duration)
    {
        if (!Owner.ActiveInHierarchy) return;
        Show = alpha;
        gradually = true;
        Tweens.To(() => Show, v => Show = v, 1f, duration).SetTarget(this).OnComplete(() =>
        {
            if (Cgroup is not null && Cgroup) Cgroup.Alpha = Show;
            gradually = false;
        });
    }

    protected override void OnUpdate()
    {
        if (!gradually || Cgroup is null || !Cgroup) return;
        Cgroup.Alpha = Show;
        // Once Show is within 0.02 of 1 the per-frame copy ends; the tween runs on, and its
        // completion callback writes the small step that is left.
        if (MathF.Abs(Show - 1f) < 0.02f) gradually = false;
    }
}

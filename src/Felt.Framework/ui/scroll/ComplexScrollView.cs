/*
 * Each drag callback is relayed to the outer view first, and OnDrag then switches one of the two
 * views off according to the angle of the first frame's movement. The flag isFlag holds that
 * decision for the rest of the drag; OnDragEnd clears it and switches both views on again. Without
 * a usable outer view all three callbacks do nothing.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace SG;

/// <summary>
/// On an inner scroll view inside another: the outer view always sees the drag, and the first drag
/// frame's direction decides which of the two may move until the drag ends.
/// </summary>
public class ComplexScrollView : Behaviour, IOnDragBegin, IOnDrag, IOnDragEnd
{
    public UIScrollView? anotherScrollRect;
    public bool thisIsUpAndDown = true;
    private UIScrollView? thisScrollRect;
    private bool isFlag;

    protected override void OnCreated()
    {
        thisScrollRect = Owner.GetComponent<UIScrollView>();
        // An outer view assigned beforehand is kept; otherwise the nearest ancestor with a scroll
        // view other than this one is taken.
        if (anotherScrollRect is null || !anotherScrollRect)
        {
            anotherScrollRect = null;
            for (var t = Owner.Transform.Parent; t is not null; t = t.Parent)
            {
                var s = t.Owner.GetComponent<UIScrollView>();
                if (s is not null && !ReferenceEquals(s, thisScrollRect)) { anotherScrollRect = s; break; }
            }
        }
    }

    private bool Ready => anotherScrollRect is not null && anotherScrollRect;

    public void OnDragBegin(PointerData e)
    {
        if (Ready) anotherScrollRect!.OnDragBegin(e);
    }

    public void OnDrag(PointerData e)
    {
        if (!Ready) return;
        anotherScrollRect!.OnDrag(e);
        if (isFlag) return;
        var angle = AngleToUp(e.Delta);
        // A delta of (10, 5) lies about 63 degrees from up and is sideways; (0, -8) gives 180 and
        // counts as vertical.
        var sideways = angle > 45f && angle < 135f;
        if (sideways)
        {
            SetEnabled(thisScrollRect, !thisIsUpAndDown);
            SetEnabled(anotherScrollRect, thisIsUpAndDown);
        }
        else
        {
            SetEnabled(anotherScrollRect, !thisIsUpAndDown);
            SetEnabled(thisScrollRect, thisIsUpAndDown);
        }
        isFlag = true;
    }

    public void OnDragEnd(PointerData e)
    {
        if (!Ready) return;
        anotherScrollRect!.OnDragEnd(e);
        // Both views end up enabled, whatever their state was before the drag.
        SetEnabled(anotherScrollRect, true);
        SetEnabled(thisScrollRect, true);
        isFlag = false;
    }

    public bool IsDirectionDecided => isFlag;

    private static float AngleToUp(Vector2 v)
    {
        // A zero delta has no direction; returning 0 avoids a division by zero and makes OnDrag
        // treat it as vertical.
        var len = v.Length();
        if (len <= 0f) return 0f;
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        var cos = Math.Clamp(Vector2.Dot(v / len, Vector2.UnitY), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private static void SetEnabled(UIScrollView? view, bool on)
    {
        if (view is not null && view) view.Enabled = on;
    }
}

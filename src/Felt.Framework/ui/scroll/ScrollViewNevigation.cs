/*
 * Turns the distance between an item's centre and the viewport's centre into a normalised scroll
 * position and tweens the scroll view there. OnStart looks up whatever references were not
 * assigned, Nevigate asks TargetFor for the position, and TargetFor measures both centres through
 * WorldCentre. A missing reference ends the request with nothing moved.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.Tweening;
using Felt.Engine.UI;

namespace SG;

/// <summary>Scrolls a scroll view until an item of its content sits at the viewport's centre.</summary>
public class ScrollViewNevigation : Behaviour
{
    public const float Duration = 0.8f;

    public UIScrollView? scrollRect;
    public UIRect? viewport;
    public UIRect? content;

    protected override void OnStart() => Init();

    public void Init()
    {
        if (scrollRect is null || !scrollRect) scrollRect = Owner.GetComponent<UIScrollView>();
        if (viewport is null || !viewport) viewport = Owner.Transform.Find("Viewport") as UIRect;
        if (content is null || !content) content = Owner.Transform.Find("Viewport/Content") as UIRect;
    }

    /// <summary>The normalised position that centres the item, or null without the references.</summary>
    public Vector2? TargetFor(UIRect item)
    {
        if (scrollRect is null || !scrollRect || viewport is null || !viewport || content is null || !content || item is null || !item) return null;
        var toLocal = scrollRect.Transform.WorldToLocal;
        // TransformNormal leaves out the translation, which cancels anyway because only the
        // difference of the two centres is used.
        var itemCentre = Vector3.TransformNormal(WorldCentre(item), toLocal);
        var viewCentre = Vector3.TransformNormal(WorldCentre(viewport), toLocal);
        var offset = viewCentre - itemCentre;
        var cr = content.Rect;
        var vr = viewport.Rect;
        // Content no larger than the viewport on an axis cannot move along it.
        var dx = cr.Width - vr.Width;
        var dy = cr.Height - vr.Height;
        // With content 1000 wide, a viewport of 400 and an item 150 right of centre, offset is
        // -150 and dx 600, so change is -0.25 and the position rises by 0.25.
        var change = new Vector2(dx != 0 ? offset.X / dx : 0f, dy != 0 ? offset.Y / dy : 0f);
        var target = scrollRect.NormalizedPosition - change;
        return new Vector2(Math.Clamp(target.X, 0f, 1f), Math.Clamp(target.Y, 0f, 1f));
    }

    public void Nevigate(UIRect item)
    {
        var target = TargetFor(item);
        if (target is null) return;
        scrollRect!.TweenNormalizedPosition(target.Value, Duration);
    }

    private static Vector3 WorldCentre(UIRect r)
    {
        // Steps from the pivot to the middle: pivot 0 with width 200 adds 100.
        var local = r.LocalPosition + new Vector3((0.5f - r.Pivot.X) * r.Rect.Width, (0.5f - r.Pivot.Y) * r.Rect.Height, 0);
        return r.Parent is null ? local : r.Parent.TransformPoint(local);
    }
}

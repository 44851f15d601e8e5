using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Clips its subtree to its rectangle with the scissor test (no stencil), and culls graphics
/// entirely outside it. Nested clips intersect. Points outside the rectangle do not hit the subtree.
/// </summary>
public sealed class UIRectClip : Behaviour, IHitFilter, IRectChangeListener
{
    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    protected internal override void OnEnabled() => Rect.Canvas?.MarkGeometryChanged();
    protected internal override void OnDisabled() => Rect.Canvas?.MarkGeometryChanged();

    void IRectChangeListener.OnRectChanged() => Rect.Canvas?.MarkGeometryChanged();

    public bool IsHitValid(Vector2 screenPoint, WorldCamera? camera) =>
        !IsActiveAndEnabled || UIRectMath.ContainsScreenPoint(Rect, screenPoint, camera);
}

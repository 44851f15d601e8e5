using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Lets pointer input hit the graphics of the canvas on its object (not those of nested canvases,
/// which need their own). A graphic is hit when it is a raycast target, the point is inside its
/// rectangle, and its groups and hit filters allow it.
/// </summary>
public sealed class UIHitTester : Behaviour
{
    private UICanvas? _canvas;
    private int _order, _layer;

    public UICanvas? Canvas => _canvas ??= GetComponent<UICanvas>();

    /// <summary>The camera points go through: the canvas's for world space, none for an overlay.</summary>
    public WorldCamera? EventCamera => Canvas?.Camera;

    protected internal override void OnEnabled()
    {
        var list = UISystem.For(Owner.World).HitTesters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => UISystem.For(Owner.World).HitTesters.Remove(this);

    /// <summary>Appends this canvas's hits under the pointer (unordered; the hub sorts).</summary>
    public void Raycast(PointerData e, List<UIHit> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !canvas.OnShownDisplay) return;
        _order = 0;
        var cam = EventCamera;
        var sorting = canvas.RootCanvas.SortingOrder;
        _layer = canvas.EffectiveSortingOrder;
        Walk(canvas.Owner, canvas, e.Position, cam, sorting, results);
    }

    private void Walk(SceneObject o, UICanvas canvas, Vector2 point, WorldCamera? cam, int sorting, List<UIHit> results)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UICanvas c when !ReferenceEquals(c, canvas) && c.IsActiveAndEnabled:
                    return;
                case UIGraphic g when g.IsActiveAndEnabled:
                    var depth = _order++;
                    if (!g.RaycastTarget) break;
                    if (!UIRectMath.ContainsScreenPoint(g.Rect, point, cam) || !g.IsHit(point, cam)) break;
                    UIRectMath.ScreenToWorld(g.Rect, point, cam, out var world);
                    results.Add(new UIHit
                    {
                        Object = g.Owner, Graphic = g, Tester = this, ScreenPosition = point, WorldPosition = world,
                        SortingOrder = sorting, LayerOrder = _layer,
                        // The order the canvas last drew it in ranks it among other testers' hits of the same root.
                        Depth = g.DrawOrder >= 0 ? g.DrawOrder : depth,
                    });
                    break;
            }
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Owner, canvas, point, cam, sorting, results);
    }
}

/// <summary>An invisible graphic that only catches pointer input over its rectangle.</summary>
public sealed class UIHitArea : UIGraphic
{
    protected override void BuildMesh(MeshBuilder mesh) { }
}

namespace Felt.Engine.UI;

/// <summary>
/// Sizes a layout element reports: minimum, preferred and flexible (share of extra space) per
/// axis; a negative value means "no opinion". Among the elements on one object the highest
/// priority with an opinion wins; equal priorities take the largest value.
/// </summary>
public interface ILayoutSizes
{
    /// <summary>Called before the horizontal sizes are read (children first).</summary>
    void CalculateLayoutHorizontal();
    void CalculateLayoutVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets rectangle sizes or positions in the layout pass (horizontal first, then vertical).</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A driver that places its children (a layout group).</summary>
public interface ILayoutGroupDriver : ILayoutDriver { }

/// <summary>A driver that sizes its own rectangle (a size fitter).</summary>
public interface ILayoutSelfDriver : ILayoutDriver { }

/// <summary>An element that can ask its parent's layout group to leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>
/// The layout rebuild pass, run in the render phase before meshes are rebuilt. A rectangle
/// marked for rebuild finds its layout root (the topmost of an unbroken chain of parents with
/// layout groups); each root then computes sizes bottom-up and sets them top-down, horizontally
/// and then vertically. Marks made by the pass itself are ignored, so a fitter inside a group
/// inside a fitter settles in one pass instead of looping.
/// </summary>
public sealed class LayoutPass
{
    private enum Step : byte { CalcHorizontal, CalcVertical, SetHorizontal, SetVertical }

    private readonly List<UIRect> _queue = [];
    private readonly List<UIRect> _working = [];
    private readonly List<Component> _scratch = [];
    private bool _running;

    /// <summary>Layout roots run since the world started.</summary>
    public long Rebuilds { get; private set; }

    public static void MarkForRebuild(UIRect rect)
    {
        if (rect.OwnerOrNull is null || rect.IsDestroyed) return;
        UISystem.For(rect.Owner.World).Layout.Mark(rect);
    }

    /// <summary>Lays out the tree around <paramref name="rect"/> now.</summary>
    public static void ForceRebuild(UIRect rect)
    {
        var pass = UISystem.For(rect.Owner.World).Layout;
        if (pass._running) return;
        pass._running = true;
        try { pass.RebuildRoot(rect); }
        finally { pass._running = false; }
    }

    internal void Mark(UIRect rect)
    {
        if (_running) return;
        var root = rect;
        for (var p = rect.ParentRect; p != null && HasDriver(p, groupOnly: true); p = p.ParentRect) root = p;
        if (root == rect && !HasDriver(rect, groupOnly: false)) return;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (ReferenceEquals(_queue[i], root)) return;
        }
        _queue.Add(root);
    }

    private static bool HasDriver(UIRect r, bool groupOnly)
    {
        if (!r.Owner.ActiveInHierarchy) return false;
        var comps = r.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (groupOnly ? c is ILayoutGroupDriver : c is ILayoutDriver) return true;
        }
        return false;
    }

    internal void Run()
    {
        if (_queue.Count == 0) return;
        _working.Clear();
        _working.AddRange(_queue);
        _queue.Clear();
        // Outer roots first: an inner one may be re-laid-out by its parent anyway.
        for (var i = 1; i < _working.Count; i++)
        {
            var r = _working[i];
            var d = Depth(r);
            var j = i - 1;
            while (j >= 0 && Depth(_working[j]) > d)
            {
                _working[j + 1] = _working[j];
                j--;
            }
            _working[j + 1] = r;
        }
        _running = true;
        try
        {
            foreach (var r in _working)
            {
                if (!EngineObject.IsAlive(r) || !r.Owner.ActiveInHierarchy) continue;
                try { RebuildRoot(r); }
                catch (Exception e) { EngineLog.Exception(e, r); }
            }
        }
        finally { _running = false; }
        _working.Clear();
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void RebuildRoot(UIRect root)
    {
        Rebuilds++;
        Calculate(root, Step.CalcHorizontal);
        Control(root, Step.SetHorizontal);
        Calculate(root, Step.CalcVertical);
        Control(root, Step.SetVertical);
    }

    /// <summary>Bottom-up: children report before their parent, so a group can sum them.</summary>
    private void Calculate(UIRect rect, Step step)
    {
        if (!rect.Owner.ActiveInHierarchy) return;
        // Only descend while the children feed a group here.
        if (HasComponent<ILayoutGroupDriver>(rect))
        {
            for (var i = 0; i < rect.ChildCount; i++)
            {
                if (rect.GetChild(i) is UIRect c) Calculate(c, step);
            }
        }
        var comps = rect.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutSizes s && comps[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                if (step == Step.CalcHorizontal) s.CalculateLayoutHorizontal();
                else s.CalculateLayoutVertical();
            }
        }
    }

    /// <summary>Top-down: an object sizes itself (fitters) before its group places the children.</summary>
    private void Control(UIRect rect, Step step)
    {
        if (!rect.Owner.ActiveInHierarchy) return;
        _scratch.Clear();
        var comps = rect.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutDriver && comps[i] is not Behaviour { IsActiveAndEnabled: false }) _scratch.Add(comps[i]);
        }
        var start = _scratch.Count;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < start; i++)
            {
                var d = (ILayoutDriver)_scratch[i];
                if ((d is ILayoutSelfDriver) != (pass == 0)) continue;
                if (step == Step.SetHorizontal) d.SetLayoutHorizontal();
                else d.SetLayoutVertical();
            }
        }
        _scratch.Clear();
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is UIRect c) Control(c, step);
        }
    }

    private static bool HasComponent<T>(UIRect r) where T : class
    {
        var comps = r.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        }
        return false;
    }
}

/// <summary>Reads the combined layout sizes of an object's elements.</summary>
public static class LayoutQuery
{
    private enum Property : byte { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinSize(UIRect rect, Axis axis) => axis == Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(UIRect rect, Axis axis) => axis == Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(UIRect rect, Axis axis) => axis == Axis.Horizontal ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRect rect) => Get(rect, Property.MinW, 0f);
    public static float GetPreferredWidth(UIRect rect) => MathF.Max(Get(rect, Property.MinW, 0f), Get(rect, Property.PrefW, 0f));
    public static float GetFlexibleWidth(UIRect rect) => Get(rect, Property.FlexW, 0f);
    public static float GetMinHeight(UIRect rect) => Get(rect, Property.MinH, 0f);
    public static float GetPreferredHeight(UIRect rect) => MathF.Max(Get(rect, Property.MinH, 0f), Get(rect, Property.PrefH, 0f));
    public static float GetFlexibleHeight(UIRect rect) => Get(rect, Property.FlexH, 0f);

    /// <summary>True when an element on the object asks to be left out of its parent's layout.</summary>
    public static bool IsIgnored(UIRect rect)
    {
        var comps = rect.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i] is not Behaviour { IsActiveAndEnabled: false }) return true;
        }
        return false;
    }

    private static float Get(UIRect rect, Property p, float fallback)
    {
        if (rect is null) return fallback;
        var best = fallback;
        var bestPriority = int.MinValue;
        var comps = rect.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSizes s || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            var priority = s.LayoutPriority;
            if (priority < bestPriority) continue;
            var v = p switch
            {
                Property.MinW => s.MinWidth,
                Property.PrefW => s.PreferredWidth,
                Property.FlexW => s.FlexibleWidth,
                Property.MinH => s.MinHeight,
                Property.PrefH => s.PreferredHeight,
                _ => s.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > bestPriority)
            {
                bestPriority = priority;
                best = v;
            }
            else if (v > best)
            {
                best = v;
            }
        }
        return best;
    }
}

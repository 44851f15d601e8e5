namespace Felt.Engine.UI;

/// <summary>
/// The UI of one world: its canvases, the graphics waiting for a mesh rebuild, the layout pass and
/// the current event hub. In the render phase it lays out what is marked, rebuilds marked meshes,
/// re-batches changed canvases and then draws every root canvas: world-space ones first, then the
/// screen overlays, each group by sorting order.
/// </summary>
internal sealed class UISystem : WorldService
{
    private readonly List<UICanvas> _roots = [];
    private readonly List<UIGraphic> _dirty = [];
    private readonly List<UILabel> _labels = [];
    private int _lastWidth = -1, _lastHeight = -1;

    public readonly LayoutPass Layout = new();
    public UIEventHub? Hub;
    public readonly List<UIEventHub> Hubs = [];
    public readonly List<UIHitTester> HitTesters = [];
    public readonly List<UIControl> Controls = [];
    public readonly List<UIGraphic> Fades = [];

    /// <summary>Meshes rebuilt since the world started.</summary>
    public long MeshRebuilds;
    /// <summary>Draw calls of the last frame's canvases.</summary>
    public int DrawCalls;

    public static UISystem For(World world) => world.Service<UISystem>();
    public static UISystem Current => World.Current.Service<UISystem>();

    public void AddRoot(UICanvas c)
    {
        if (!_roots.Contains(c)) _roots.Add(c);
    }

    public void RemoveRoot(UICanvas c) => _roots.Remove(c);

    public void MarkDirty(UIGraphic g)
    {
        if (g.QueuedForRebuild) return;
        g.QueuedForRebuild = true;
        _dirty.Add(g);
    }

    public void AddLabel(UILabel l) => _labels.Add(l);
    public void RemoveLabel(UILabel l) => _labels.Remove(l);

    public void FontRebuilt(Font font)
    {
        for (var i = 0; i < _labels.Count; i++)
        {
            if (ReferenceEquals(_labels[i].Font, font)) _labels[i].OnFontRebuilt();
        }
    }

    /// <summary>Children were added, removed or reordered, or an object moved under another parent.</summary>
    public void HierarchyChanged(UIRect rect, bool moved = false)
    {
        // A moved subtree may hold canvases that now have another root (or became roots).
        if (moved) UICanvas.ForgetRoots(rect.Owner);
        rect.Canvas?.MarkGeometryChanged();
        var comps = rect.Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIGraphic g) g.OnAncestryChanged();
        }
    }

    public override void OnBeforeRender()
    {
        var d = World.Display;
        var resized = d.Width != _lastWidth || d.Height != _lastHeight;
        _lastWidth = d.Width;
        _lastHeight = d.Height;
        for (var i = 0; i < _roots.Count; i++) _roots[i].UpdateRootPlacement(d.Width, d.Height, resized);
        StepFades();
        Layout.Run();
        for (var i = 0; i < _labels.Count; i++) _labels[i].CheckDrawnState();
        // A rebuild may mark others (a font atlas that grew moves every label's glyphs); they are
        // rebuilt in the same frame, within a bound so that a graphic marking itself cannot stall it.
        var n = _dirty.Count;
        var limit = n * 3 + 64;
        for (var i = 0; i < _dirty.Count && i < limit; i++)
        {
            var g = _dirty[i];
            g.QueuedForRebuild = false;
            if (!EngineObject.IsAlive(g)) continue;
            try
            {
                g.Rebuild();
                MeshRebuilds++;
            }
            catch (Exception e) { EngineLog.Exception(e, g); }
        }
        _dirty.RemoveRange(0, Math.Min(_dirty.Count, limit));
    }

    public override void OnRender(IRenderer renderer)
    {
        SortRoots();
        DrawCalls = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _roots.Count; i++)
            {
                var c = _roots[i];
                if (!c.IsActiveAndEnabled || (c.RenderMode == CanvasRenderMode.ScreenOverlay) != (pass == 1) || !c.OnShownDisplay) continue;
                DrawCalls += c.Draw(renderer);
            }
        }
        renderer.SetScissor(null);
        renderer.SetStencil(StencilState.Off);
    }

    private void StepFades()
    {
        var t = World.Time;
        for (var i = Fades.Count - 1; i >= 0; i--)
        {
            if (Fades[i].StepFade(t.ScaledDelta, t.UnscaledDeltaTime)) continue;
            Fades[i].FadeRegistered = false;
            Fades.RemoveAt(i);
        }
    }

    /// <summary>Stable insertion sort by sorting order (no allocation; the list is short and mostly sorted).</summary>
    private void SortRoots()
    {
        for (var i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            var j = i - 1;
            while (j >= 0 && _roots[j].SortingOrder > c.SortingOrder)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
    }

    /// <summary>Root canvases in draw order (world space first); for hit testing.</summary>
    public List<UICanvas> Roots => _roots;
}

using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The component on a window's view object: its own canvas (so it sorts by its layer) with a hit
/// tester, shown and hidden by its window. Subclasses fill <see cref="OnShow"/> and <see cref="Adapte"/>.
/// </summary>
public class UIView : UIElement
{
    public UICanvas? Canvas { get; private set; }
    public UILayer Layer { get; private set; }

    public virtual void InitializeComponents()
    {
        Canvas = GetComponent<UICanvas>() ?? Owner.AddComponent<UICanvas>();
        GraphicRaycasterUtil.Add(Owner);
    }

    /// <summary>The canvas's sorting order; setting it ranks the view among its siblings' canvases.</summary>
    public int SortingOrder
    {
        get => Canvas?.SortingOrder ?? 0;
        set
        {
            if (Canvas is null) return;
            Canvas.OverrideSorting = true;
            Canvas.SortingOrder = value;
        }
    }

    /// <summary>Sets the layer and the sorting order that goes with it.</summary>
    public void SetLayer(UILayer layer, int offset = 0)
    {
        Layer = layer;
        SortingOrder = (int)layer + offset;
    }

    public virtual void Show()
    {
        Owner.SetActive(true);
        Transform.SetAsLastSibling();
        Adapte();
        OnShow();
    }

    protected virtual void OnShow() { }

    public virtual void Hide() => Owner.SetActive(false);

    protected virtual void Adapte() { }

    protected virtual void CloseWindow() { }
}

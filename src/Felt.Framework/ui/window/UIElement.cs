using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Base of the framework's view and item components: its alpha, interactivity and raycast
/// blocking are those of the canvas group on its object, which must be there (it is looked up,
/// never added).
/// </summary>
public partial class UIElement : Behaviour
{
    protected UIGroup? canvasGroup;

    private UIGroup OwnGroup
    {
        get
        {
            if (IsAlive(canvasGroup)) return canvasGroup!;
            canvasGroup = GetComponent<UIGroup>();
            return canvasGroup ?? throw new InvalidOperationException(
                GetType().Name + " on '" + Owner.Name + "' needs a UIGroup on the same object");
        }
    }

    /// <summary>True when the object carries the canvas group the element's settings need.</summary>
    public bool HasCanvasGroup => IsAlive(canvasGroup) || (canvasGroup = GetComponent<UIGroup>()) is not null;

    public virtual float Alpha { get => OwnGroup.Alpha; set => OwnGroup.Alpha = value; }
    public virtual bool Interactable { get => OwnGroup.Interactable; set => OwnGroup.Interactable = value; }
    public virtual bool BlocksRaycasts { get => OwnGroup.BlocksRaycasts; set => OwnGroup.BlocksRaycasts = value; }
    public virtual bool IgnoreParentGroups { get => OwnGroup.IgnoreParentGroups; set => OwnGroup.IgnoreParentGroups = value; }

    /// <summary>Shown at <paramref name="alpha"/> and taking input, or invisible and letting input through.</summary>
    public virtual void SetVisible(bool visible, float alpha = 1f)
    {
        Alpha = visible ? alpha : 0f;
        Interactable = visible;
        BlocksRaycasts = visible;
    }

    public virtual void SetActive(bool active)
    {
        if (Owner.ActiveSelf != active) Owner.SetActive(active);
    }

    /// <summary>Moves under <paramref name="parent"/>, keeping the world position.</summary>
    public virtual void SetParent(Transform? parent) => Transform.SetParent(parent, keepWorldPosition: true);

    public virtual void SetAsLastSibling() => Transform.SetAsLastSibling();
    public virtual void SetAsFirstSibling() => Transform.SetAsFirstSibling();
    public virtual void SetSiblingIndex(int index) => Transform.SiblingIndex = index;
}

/// <summary>Base of item components.</summary>
public class UIItem : UIElement;

/// <summary>Gives a canvas object the hit tester that lets pointer input reach its graphics.</summary>
public static class GraphicRaycasterUtil
{
    public static void Add(SceneObject? target)
    {
        if (!EngineObject.IsAlive(target) || target!.GetComponent<UICanvas>() is null) return;
        if (target.GetComponent<UIHitTester>() is null) target.AddComponent<UIHitTester>();
    }
}

namespace Felt.Engine.UI;

/// <summary>
/// Settings for a subtree: alpha multiplies the drawing of every graphic below, interactable
/// gates the controls below, blocks-raycasts gates hit testing, and ignore-parent-groups stops
/// the groups above from counting.
/// </summary>
public sealed class UIGroup : Behaviour
{
    [StoredField("alpha")] private float _alpha = 1f;
    [StoredField("interactable")] private bool _interactable = true;
    [StoredField("blocksRaycasts")] private bool _blocksRaycasts = true;
    [StoredField("ignoreParentGroups")] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            Redraw();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            UIControl.GroupsChanged(Owner);
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Redraw();
            UIControl.GroupsChanged(Owner);
        }
    }

    protected internal override void OnEnabled()
    {
        Redraw();
        UIControl.GroupsChanged(Owner);
    }

    protected internal override void OnDisabled()
    {
        Redraw();
        UIControl.GroupsChanged(Owner);
    }

    private void Redraw()
    {
        if (OwnerOrNull is null) return;
        (Transform as UIRect)?.Canvas?.MarkGeometryChanged();
    }

    /// <summary>False when a group on <paramref name="o"/> or above (up to one that ignores its parents) is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = (Transform?)o.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.ComponentList;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) stop = true;
                }
            }
            if (stop) return true;
        }
        return true;
    }
}

using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>Click wiring of the button on the same object, for scripts.</summary>
public class UIClickable : UIItem
{
    protected UIButton? button;

    private UIButton? OwnButton => IsAlive(button) ? button : button = GetComponent<UIButton>();

    public void ClearOnClick() => OwnButton?.OnClick.RemoveAllListeners();

    public void AddOnClick(Action? action)
    {
        if (action is not null) OwnButton?.OnClick.AddListener(action);
    }

    /// <summary>Replaces every click listener with <paramref name="action"/> (none leaves no listener).</summary>
    public void SetOnClick(Action? action)
    {
        ClearOnClick();
        AddOnClick(action);
    }

    public void SetButtonEnable(bool enable)
    {
        if (OwnButton is { } b) b.Enabled = enable;
    }
}

/// <summary>
/// A button whose disabled look carries to its children: their colour effects turn grey and their
/// controls stop taking input while it is disabled.
/// </summary>
public class UIButtonComm : UIButton
{
    protected UIColorEffect[]? allUIEffect;
    protected UIControl[]? allSelectable;

    protected override void DoStateTransition(ControlState state, bool instant)
    {
        if (allUIEffect is null)
        {
            allUIEffect = Owner.GetComponentsInChildren<UIColorEffect>().ToArray();
            allSelectable = Owner.GetComponentsInChildren<UIControl>().ToArray();
        }
        var disabled = state == ControlState.Disabled;
        foreach (var e in allUIEffect)
        {
            if (!IsAlive(e)) continue;
            e.Mode = disabled ? ColorEffectMode.Grayscale : ColorEffectMode.None;
            e.Factor = 1f;
        }
        foreach (var s in allSelectable!)
        {
            if (IsAlive(s) && !ReferenceEquals(s, this)) s.Interactable = !disabled;
        }
        base.DoStateTransition(state, instant);
    }
}

public static class UIButtonCommExtension
{
    public static void SetText(this UIButtonComm target, string text)
    {
        if (GetText(target) is { } label) label.Text = text ?? string.Empty;
    }

    /// <summary>The label at "Display/Text", or none.</summary>
    public static UILabel? GetText(this UIButtonComm target) =>
        EngineObject.IsAlive(target) ? target.Transform.Find("Display/Text")?.Owner.GetComponent<UILabel>() : null;
}

/// <summary>Tabs: of its buttons exactly the selected one is not interactable; a change is reported by index.</summary>
public class UIButtonCommGroup : Behaviour
{
    [StoredField("_buttonGroup")] protected UIButton[]? _buttonGroup;
    [StoredField("_index")] protected int _index;

    public Action<int>? ChangeHandl;

    public int Index
    {
        get => _index;
        set
        {
            if (value != _index) ChangeIndex(value);
        }
    }

    protected override void OnStart()
    {
        if (_buttonGroup is null || _buttonGroup.Length == 0) _buttonGroup = Owner.GetComponentsInChildren<UIButton>().ToArray();
        for (var i = 0; i < _buttonGroup.Length; i++)
        {
            var at = i;
            if (IsAlive(_buttonGroup[i])) _buttonGroup[i].OnClick.AddListener(() => ChangeIndex(at));
        }
        ChangeIndex(_index);
    }

    public void ChangeIndex(int index)
    {
        var group = _buttonGroup ?? [];
        for (var i = 0; i < group.Length; i++)
        {
            if (!IsAlive(group[i])) continue;
            if (i == index)
            {
                group[i].Interactable = false;
                _index = index;
            }
            else group[i].Interactable = true;
        }
        ChangeHandl?.Invoke(_index);
    }

    public void AddAction(Action<int>? action)
    {
        if (action is not null) ChangeHandl += action;
    }
}

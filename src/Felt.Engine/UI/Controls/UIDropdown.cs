using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// A button that shows the chosen option and, pressed, opens a list of every option below it. The
/// list is a copy of <see cref="Template"/> (an inactive child holding one inactive item, a
/// button with a label at "Text") with one item per option, drawn and hit above every window; a
/// press anywhere else closes it. Choosing an option closes the list, shows the option and raises
/// <see cref="ValueChanged"/> with its index.
/// </summary>
public sealed class UIDropdown : UIButton
{
    /// <summary>Above every window layer, so the open list is in front of the screen it opened on.</summary>
    public const int ListSortingOrder = 30000;

    [StoredField("captionText")] private UILabel? _caption;
    [StoredField("template")] private UIRect? _template;
    [StoredField("options")] private List<string> _options = [];
    [StoredField("value")] private int _value;

    public PersistentEvent<int> ValueChanged = new();

    private SceneObject? _list, _blocker;

    public UILabel? CaptionText { get => _caption; set { _caption = value; RefreshCaption(); } }
    public UIRect? Template { get => _template; set => _template = value; }
    public IReadOnlyList<string> Options => _options;
    public bool IsExpanded => _list is not null && _list;

    /// <summary>The chosen option's index (-1 with no options).</summary>
    public int Value
    {
        get => _options.Count == 0 ? -1 : Math.Clamp(_value, 0, _options.Count - 1);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOption(string text)
    {
        _options.Add(text ?? string.Empty);
        RefreshCaption();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshCaption();
    }

    private void Set(int value, bool notify)
    {
        if (_options.Count == 0) return;
        value = Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value) { RefreshCaption(); return; }
        _value = value;
        RefreshCaption();
        if (notify) ValueChanged.Invoke(value);
    }

    private void RefreshCaption()
    {
        if (_caption is not null && _caption) _caption.Text = _options.Count == 0 ? string.Empty : _options[Value];
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshCaption();
    }

    protected internal override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public override void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
        base.OnPointerClick(e);
    }

    /// <summary>Opens the list (nothing without a template or options).</summary>
    public void Show()
    {
        if (IsExpanded || _template is null || !_template || _options.Count == 0) return;
        var root = Rect.Canvas?.RootCanvas;
        if (root is null) return;
        // Behind the list and over everything else: a press that misses the list closes it.
        var blocker = UIRect.Create("Blocker", root.Transform);
        blocker.Stretch();
        blocker.SetAsLastSibling();
        Sorted(blocker.Owner, ListSortingOrder - 1);
        blocker.Owner.AddComponent<UIHitArea>();
        var close = blocker.Owner.AddComponent<UIButton>();
        close.Transition = ControlTransition.None;
        close.OnClick.AddListener(Hide);
        _blocker = blocker.Owner;

        var list = Spawner.Spawn(_template.Owner, _template.Parent);
        list.Name = "List";
        list.SetActive(true);
        Sorted(list, ListSortingOrder);
        _list = list;
        var itemOriginal = list.Transform.Find("Item")?.Owner;
        if (itemOriginal is null)
        {
            EngineLog.Error("dropdown '" + Name + "': its template has no child 'Item'", this);
            return;
        }
        var step = (itemOriginal.Transform as UIRect)?.SizeDelta.Y ?? 30f;
        for (var i = 0; i < _options.Count; i++)
        {
            var item = Spawner.Spawn(itemOriginal, itemOriginal.Transform.Parent);
            item.Name = "Item " + i;
            item.SetActive(true);
            if (item.Transform is UIRect ir) ir.AnchoredPosition = ((UIRect)itemOriginal.Transform).AnchoredPosition - new Vector2(0, step * i);
            if (item.Transform.Find("Text")?.Owner.GetComponent<UILabel>() is { } label) label.Text = _options[i];
            var index = i;
            if (item.GetComponent<UIButton>() is { } b) b.OnClick.AddListener(() => Choose(index));
        }
        if (list.Transform is UIRect lr) lr.SizeDelta = new Vector2(lr.SizeDelta.X, step * _options.Count);
    }

    public void Hide()
    {
        if (_list is not null && _list) Destroy(_list);
        if (_blocker is not null && _blocker) Destroy(_blocker);
        _list = _blocker = null;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private static void Sorted(SceneObject o, int order)
    {
        var c = o.GetComponent<UICanvas>() ?? o.AddComponent<UICanvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        if (o.GetComponent<UIHitTester>() is null) o.AddComponent<UIHitTester>();
    }
}

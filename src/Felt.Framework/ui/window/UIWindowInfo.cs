namespace Framework.UI;

/// <summary>
/// What a window is: its name (which names its window type and, with "View", its view type), its
/// default layer, and whether it keeps its layer and stays resident. Types are looked up among the
/// app's own types when the info is made.
/// </summary>
public class UIWindowInfo : ResourceInfo
{
    public Type? UIWindowType { get; private set; }
    public Type? UIViewType { get; private set; }
    public UILayer DefaultLayer { get; private set; }
    public bool LockLayer { get; private set; }
    public bool Resident { get; private set; }

    public UIWindowInfo(string name, UILayer uiLayer, bool resident, bool lockLayer, bool hideOpenedUi) : base(name)
    {
        UIWindowType = AppTypes.Find(name);
        UIViewType = AppTypes.Find(name + UIConfig.ViewSuffix);
        DefaultLayer = uiLayer;
        Resident = resident;
        LockLayer = lockLayer;
        Check();
    }

    /// <summary>
    /// A window made by scripts, which have no view type of their own: the view is a plain
    /// <see cref="UIView"/> unless an app type named after the window's view exists.
    /// </summary>
    public static UIWindowInfo ForScripts(string name, UILayer uiLayer, bool resident, bool lockLayer)
    {
        var info = new UIWindowInfo(name, uiLayer, resident, lockLayer, false);
        info.UIViewType ??= typeof(UIView);
        return info;
    }

    public override bool Check() =>
        !string.IsNullOrEmpty(name)
        && (UIViewType is null || UIViewType.IsSubclassOf(typeof(UIView)) || UIViewType == typeof(UIView))
        && UIWindowType is not null && UIWindowType.IsSubclassOf(typeof(UIWindow));
}

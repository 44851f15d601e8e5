/*
 * Opens, hides and destroys a single view through the state held in UIView, Variant and IsOpen.
 * BindInfo has to supply the name first, because Open passes through CreateView, which builds the
 * template and type names from it. Close only hides the view, so the next Open with the same
 * variant reuses it, while DestroyView discards it and resets the state. Sounds go out as
 * Messenger broadcasts.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Resources = GameManager.ResourceManager;

namespace Framework.UI;

/// <summary>
/// One window: a plain object that owns at most one view, built from the template
/// "{name}View" (or "{name}View_{variant}") on first open and kept, hidden, between closes.
/// Which window is in front is the caller's business (the scripts' window stack).
/// Main thread only.
/// </summary>
public class UIWindow
{
    public UIWindowInfo? Info { get; private set; }
    public string? Name { get; private set; }
    public UIView? UIView { get; private set; }
    public string? Variant { get; private set; }
    public bool IsOpen { get; private set; }
    /// <summary>Real seconds since start-up at the last close (or at construction).</summary>
    public float LastCloseTime { get; private set; }

    public UIWindow() => LastCloseTime = GameTime.RealTimeSinceStartup;

    /// <summary>
    /// Null leaves any earlier binding in place.
    /// </summary>
    public void BindInfo(UIWindowInfo? info)
    {
        if (info is null) return;
        Info = info;
        Name = info.name;
    }

    /// <summary>Builds the view if needed (again after a variant change) and shows it under <paramref name="parent"/>.</summary>
    public virtual void Open(Transform? parent, string module, string? variant, bool useDefaultIfNotExist)
    {
        // Must run before the liveness test below: going from null to "gold" destroys the old
        // view, so that test then builds the new one. DestroyView also nulls Variant, hence the
        // assignment after it.
        if (variant != Variant)
        {
            DestroyView();
            Variant = variant;
        }
        if (!EngineObject.IsAlive(UIView)) CreateView(parent, module, variant, useDefaultIfNotExist);
        // A failed build ends here with IsOpen still false, so a later call tries again.
        if (!EngineObject.IsAlive(UIView) || IsOpen) return;
        UIView!.SetParent(parent);
        UIView.Show();
        IsOpen = true;
        playOpenWindowSound();
    }

    public virtual void Close()
    {
        // Repeated calls stop here, so LastCloseTime marks the actual hide and is not pushed
        // forward.
        if (!EngineObject.IsAlive(UIView) || !IsOpen) return;
        UIView!.Hide();
        IsOpen = false;
        playCloseWindowSound();
        LastCloseTime = GameTime.RealTimeSinceStartup;
    }

    public virtual void playOpenWindowSound() => Messenger.Broadcast(CoreMessages.OpenWindowSound);

    public virtual void playCloseWindowSound() => Messenger.Broadcast(CoreMessages.CloseWindowSound);

    public virtual void DestroyView()
    {
        if (UIView is not null)
        {
            // The reference can outlive its engine object, so Owner is touched only while the view
            // is alive.
            if (EngineObject.IsAlive(UIView)) EngineObject.Destroy(UIView.Owner);
            UIView = null;
        }
        Variant = null;
        IsOpen = false;
    }

    public virtual void AddListeners() { }

    public virtual void RemoveListeners() { }

    protected virtual void CreateView(Transform? parent, string module, string? variant, bool useDefaultIfNotExist)
    {
        DDebug.Log(string.Format("CreateView, module: {0}, variant:{1}, useDefaultIfNotExist{2}", module, variant, useDefaultIfNotExist ? "True" : "False"));
        var viewName = Name + UIConfig.ViewSuffix;
        var template = Resources.LoadPrefabSync(module, viewName, variant!);
        // With the default allowed, the variant is dropped and the window's own name serves as
        // module, then UIHigh.
        if (!template && useDefaultIfNotExist)
        {
            template = Resources.LoadPrefabSync(Name!, viewName, null!);
            if (!template) template = Resources.LoadPrefabSync(AssetBundleConfig.UIHigh, viewName, null!);
        }
        var viewType = VariantUtil.GetVariantType(viewName, variant);
        // For "Shop" with variant "gold" the type sought is "ShopView_gold"; failing that, Info's
        // type is used. IsSubclassOf is false for UIView itself.
        if ((viewType is null || !viewType.IsSubclassOf(typeof(UIView))) && useDefaultIfNotExist) viewType = Info?.UIViewType;
        if (!template || viewType is null) return;

        var obj = template!.Spawn(parent);
        obj.Name = Name!;
        if (obj.GetComponent<UICanvas>() is null) obj.AddComponent<UICanvas>();
        var existing = obj.GetComponent(viewType);
        Component added;
        try
        {
            added = existing ?? obj.AddComponent(viewType);
        }
        catch
        {
            // The spawned object is removed before rethrowing, so no half-built view stays under
            // the parent.
            EngineObject.DestroyNow(obj);
            throw;
        }
        if (added is not UIView view)
        {
            EngineObject.DestroyNow(obj);
            throw new InvalidOperationException("CreateView: " + viewType.FullName + " is not a UIView");
        }
        // Assigned only once the component has proved to be a UIView.
        UIView = view;
        view.InitializeComponents();
    }
}

using Felt.Engine;
using Felt.Engine.UI;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.UI;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.UI.Window;

/// <summary>A view type the window "HallWindow" finds by name.</summary>
public sealed class HallWindowView : UIView
{
    public int Shows;
    protected override void OnShow() => Shows++;
}

/// <summary>The window type "HallWindow" names.</summary>
public sealed class HallWindow : UIWindow;

/// <summary>
/// A world with a screen canvas "UIRoot" and built-in view templates: "UI/hall/HallWindowView" and its
/// variant "_night", "UI/Shop/ShopView" (found by the window's own module), "UI/ui_high/PlainView" (the
/// last fallback), and "UI/hall/Slot" / "UI/hall/Slot_gold" for loadable items. Each template root is a
/// rectangle with a canvas group; its root name tells the template apart.
/// </summary>
internal sealed class WindowWorld : IDisposable
{
    public WindowWorld()
    {
        Shell = new ShellWorld(delta: 0.02, openLog: true);
        var res = new BundleWriter("resources");
        View(res, "UI/hall/HallWindowView", "day");
        View(res, "UI/hall/HallWindowView_night", "night");
        View(res, "UI/Shop/ShopView", "shop");
        View(res, "UI/ui_high/PlainView", "plain");
        View(res, "UI/hall/Slot", "slot");
        View(res, "UI/hall/Slot_gold", "slot-gold");
        Tree(res, "UI/ui_high/ToastView", ("ToastView", -1, [typeof(UIGroup), typeof(UIToast)]), ("Box", 0, []), ("Text", 1, [typeof(UILabel)]));
        Tree(res, "UI/ui_high/DialogView", ("DialogView", -1, [typeof(UIGroup)]), ("Panel", 0, []), ("Title", 1, [typeof(UILabel)]),
            ("Message", 1, [typeof(UILabel)]), ("Ok", 1, [typeof(UIImage), typeof(UIButton)]), ("Text", 4, [typeof(UILabel)]),
            ("Cancel", 1, [typeof(UIImage), typeof(UIButton)]), ("Text", 6, [typeof(UILabel)]));
        var path = Path.Combine(Shell.Root, "resources.pack");
        res.WriteFile(path, 0);
        Assert.True(BuiltInResources.Mount(path));
        ResourceManager.ResetForTests();
        ResourceManager.Instance!.Initialize();
        var root = new SceneObject(Shell.World, UIConfig.UIRootName);
        Canvas = root.AddComponent<UICanvas>();
        Messenger.AddListener(CoreMessages.OpenWindowSound, OnOpenSound);
        Messenger.AddListener(CoreMessages.CloseWindowSound, OnCloseSound);
    }

    public ShellWorld Shell { get; }
    public UICanvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public int OpenSounds, CloseSounds;

    private void OnOpenSound() => OpenSounds++;
    private void OnCloseSound() => CloseSounds++;

    private static void View(BundleWriter w, string name, string root) =>
        w.Add(name, AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(
            DataValue.NewMap().With("name", root)
                .With("transform", DataValue.NewMap().With("type", typeof(UIRect).FullName!))
                .With("components", DataValue.List(DataValue.NewMap().With("type", typeof(UIGroup).FullName!))),
            DataValue.NewMap().With("name", "Anchor").With("parent", DataValue.Integer(0))
                .With("transform", DataValue.NewMap().With("type", typeof(UIRect).FullName!)))));

    /// <summary>A template of rectangles (name, parent index, component types), in depth-first order.</summary>
    private static void Tree(BundleWriter w, string name, params (string Name, int Parent, Type[] Components)[] objects) =>
        w.Add(name, AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(objects.Select(o =>
        {
            var m = DataValue.NewMap().With("name", o.Name)
                .With("transform", DataValue.NewMap().With("type", typeof(UIRect).FullName!))
                .With("components", DataValue.List(o.Components.Select(c => DataValue.NewMap().With("type", c.FullName!)).ToList()));
            return o.Parent >= 0 ? m.With("parent", DataValue.Integer(o.Parent)) : m;
        }).ToList())));

    /// <summary>A window bound to a script-style info for <paramref name="name"/>.</summary>
    public static T Window<T>(string name, UILayer layer = UILayer.Layer1) where T : UIWindow, new()
    {
        var w = new T();
        w.BindInfo(UIWindowInfo.ForScripts(name, layer, resident: false, lockLayer: false));
        return w;
    }

    public void Dispose()
    {
        Messenger.RemoveListener(CoreMessages.OpenWindowSound, OnOpenSound);
        Messenger.RemoveListener(CoreMessages.CloseWindowSound, OnCloseSound);
        ResourceManager.Instance!.Deinitialize();
        BuiltInResources.UnmountAll();
        Shell.Dispose();
    }
}

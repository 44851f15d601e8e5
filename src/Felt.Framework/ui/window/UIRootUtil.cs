using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The screen canvas windows are opened under: the object "UIRoot", kept alive across scene loads,
/// with an overlay canvas fitted to the 1280 x 720 layout, a hit tester and (when the world has
/// none) an event hub with the app's input module.
/// </summary>
public static class UIRootUtil
{
    public static Transform GetOrCreate()
    {
        var found = SceneObject.Find(UIConfig.UIRootName);
        if (EngineObject.IsAlive(found) && found!.GetComponent<UICanvas>() is not null) return found.Transform;
        var root = UIRect.Create(UIConfig.UIRootName).Owner;
        root.AddComponent<UICanvas>();
        var scaler = root.AddComponent<UIScaler>();
        scaler.ScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(UIConfig.UIReferenceWidth, UIConfig.UIReferenceHeight);
        scaler.ScreenMatch = UIScreenMatch.Expand;
        root.AddComponent<UIHitTester>();
        if (UIEventHub.Current is null)
        {
            var events = new SceneObject("EventSystem");
            events.Transform.SetParent(root.Transform, keepWorldPosition: false);
            events.AddComponent<UIEventHub>();
            events.AddComponent<OxStandaloneInputModule>();
        }
        root.KeepAlive();
        return root.Transform;
    }
}

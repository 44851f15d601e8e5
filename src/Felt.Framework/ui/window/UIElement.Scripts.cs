using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Lookups by child path for scripts, which name components rather than pass types: "" is the
/// element's own object, "Panel/Title" a descendant. Each gives none when the child or the
/// component is missing. The same operations for any transform (a list cell) are in <see cref="UIParts"/>.
/// </summary>
public partial class UIElement
{
    public SceneObject? Find(string? path) => UIParts.Find(Transform, path);
    public Component? Component(string? path, string typeName) => UIParts.Component(Transform, path, typeName);
    public UILabel? Label(string? path) => UIParts.Label(Transform, path);
    public UIImage? Image(string? path) => UIParts.Image(Transform, path);
    public UITexture? Texture(string? path) => UIParts.Texture(Transform, path);
    public UIButton? Button(string? path) => UIParts.Button(Transform, path);
    public UIToggle? Toggle(string? path) => UIParts.Toggle(Transform, path);
    public UITextField? TextField(string? path) => UIParts.TextField(Transform, path);
    public UIGroup? Group(string? path) => UIParts.Group(Transform, path);
    public UIRect? Rect(string? path) => UIParts.Rect(Transform, path);
    public bool SetText(string? path, string? text) => UIParts.SetText(Transform, path, text);
    public bool OnClick(string? path, Action? action) => UIParts.OnClick(Transform, path, action);
}

/// <summary>The parts of any UI object by child path and component name, for scripts (list cells, templates spawned by hand).</summary>
public static class UIParts
{
    public static SceneObject? Find(Transform? root, string? path)
    {
        if (root is null || !root) return null;
        return string.IsNullOrEmpty(path) ? root.Owner : root.Find(path)?.Owner;
    }

    /// <summary>The component named <paramref name="typeName"/> (a full name, or the simple name of an engine UI or framework UI type).</summary>
    public static Component? Component(Transform? root, string? path, string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type is null ? null : Find(root, path)?.GetComponent(type);
    }

    public static UILabel? Label(Transform? root, string? path) => Find(root, path)?.GetComponent<UILabel>();
    public static UIImage? Image(Transform? root, string? path) => Find(root, path)?.GetComponent<UIImage>();
    public static UITexture? Texture(Transform? root, string? path) => Find(root, path)?.GetComponent<UITexture>();
    public static UIButton? Button(Transform? root, string? path) => Find(root, path)?.GetComponent<UIButton>();
    public static UIToggle? Toggle(Transform? root, string? path) => Find(root, path)?.GetComponent<UIToggle>();
    public static UITextField? TextField(Transform? root, string? path) => Find(root, path)?.GetComponent<UITextField>();
    public static UIGroup? Group(Transform? root, string? path) => Find(root, path)?.GetComponent<UIGroup>();
    public static UIRect? Rect(Transform? root, string? path) => Find(root, path)?.Transform as UIRect;

    /// <summary>Sets the text of the label at <paramref name="path"/>; false when there is none.</summary>
    public static bool SetText(Transform? root, string? path, string? text)
    {
        if (Label(root, path) is not { } label) return false;
        label.Text = text ?? string.Empty;
        return true;
    }

    /// <summary>Makes <paramref name="action"/> the only click listener of the button at <paramref name="path"/>; false when there is none.</summary>
    public static bool OnClick(Transform? root, string? path, Action? action)
    {
        if (Button(root, path) is not { } button) return false;
        button.OnClick.RemoveAllListeners();
        if (action is not null) button.OnClick.AddListener(action);
        return true;
    }
}

/// <summary>Component types by the names scripts give: full names, or simple names in the engine's and the framework's UI namespaces.</summary>
internal static class ComponentTypes
{
    private static readonly string[] Namespaces = ["Felt.Engine.UI.", "Framework.UI.", "Felt.Engine."];

    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = AppTypes.Find(name) ?? typeof(UIGraphic).Assembly.GetType(name, throwOnError: false);
        for (var i = 0; t is null && i < Namespaces.Length; i++)
            t = typeof(UIGraphic).Assembly.GetType(Namespaces[i] + name, throwOnError: false) ?? typeof(UIElement).Assembly.GetType(Namespaces[i] + name, throwOnError: false);
        return t is not null && typeof(Component).IsAssignableFrom(t) ? t : null;
    }
}

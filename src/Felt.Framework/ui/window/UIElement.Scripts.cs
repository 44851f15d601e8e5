using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Lookups by child path for scripts, which name components rather than pass types: "" is the
/// element's own object, "Panel/Title" a descendant. Each gives none when the child or the
/// component is missing.
/// </summary>
public partial class UIElement
{
    public SceneObject? Find(string? path) => string.IsNullOrEmpty(path) ? Owner : Transform.Find(path)?.Owner;

    /// <summary>The component named <paramref name="typeName"/> (a full name, or the simple name of an engine UI or framework UI type).</summary>
    public Component? Component(string? path, string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type is null ? null : Find(path)?.GetComponent(type);
    }

    public UILabel? Label(string? path) => Find(path)?.GetComponent<UILabel>();
    public UIImage? Image(string? path) => Find(path)?.GetComponent<UIImage>();
    public UITexture? Texture(string? path) => Find(path)?.GetComponent<UITexture>();
    public UIButton? Button(string? path) => Find(path)?.GetComponent<UIButton>();
    public UIToggle? Toggle(string? path) => Find(path)?.GetComponent<UIToggle>();
    public UITextField? TextField(string? path) => Find(path)?.GetComponent<UITextField>();
    public UIGroup? Group(string? path) => Find(path)?.GetComponent<UIGroup>();
    public UIRect? Rect(string? path) => Find(path)?.Transform as UIRect;

    /// <summary>Sets the text of the label at <paramref name="path"/>; false when there is none.</summary>
    public bool SetText(string? path, string? text)
    {
        if (Label(path) is not { } label) return false;
        label.Text = text ?? string.Empty;
        return true;
    }

    /// <summary>Makes <paramref name="action"/> the only click listener of the button at <paramref name="path"/>; false when there is none.</summary>
    public bool OnClick(string? path, Action? action)
    {
        if (Button(path) is not { } button) return false;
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

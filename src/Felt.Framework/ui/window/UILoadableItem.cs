using Felt.Engine;
using Resources = GameManager.ResourceManager;

namespace Framework.UI;

/// <summary>
/// A slot that loads a template on demand under its anchor (the child at <see cref="Anchor"/>, or
/// itself) and replaces it when other names are asked for.
/// </summary>
public class UILoadableItem : UIItem
{
    protected string? module, identifier, variant;
    protected SceneObject? target;
    protected Transform? anchor;

    /// <summary>Child path of the anchor.</summary>
    [StoredField("Anchor")] public string Anchor = "Anchor";

    public SceneObject? Target => target;

    protected override void OnCreated()
    {
        anchor = string.IsNullOrEmpty(Anchor) ? null : Transform.Find(Anchor);
        anchor ??= Transform;
    }

    /// <summary>Shows the template (module, identifier, variant); false when it cannot (the old content is gone then).</summary>
    public virtual bool Load(string? module, string? identifier, string? variant)
    {
        if (string.IsNullOrEmpty(module) || string.IsNullOrEmpty(identifier) || !IsAlive(anchor)) return false;
        if (module == this.module && identifier == this.identifier && variant == this.variant && IsAlive(target)) return true;
        Clear();
        var template = Resources.LoadPrefabSync(module, identifier, variant!);
        if (!template) return false;
        var obj = template!.Spawn(anchor);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        target = obj;
        this.module = module;
        this.identifier = identifier;
        this.variant = variant;
        return true;
    }

    protected virtual void Clear()
    {
        module = identifier = variant = null;
        target = null;
        if (IsAlive(anchor)) anchor!.DestroyChildren();
    }
}

using Felt.Engine;

namespace Framework.UI;

/// <summary>
/// Marks its object as a scroll area of one direction (0 horizontal, 1 vertical) for the input
/// module, which hands it the drags of that direction started inside it.
/// </summary>
public class MultistageScrollBase : Behaviour, IOxScroll
{
    [StoredField("layer")] public int layer;
    [StoredField("direction")] public int direction;

    private static OxStandaloneInputModule? _inputModule;

    public virtual SceneObject ReturnGo() => Owner;
    public virtual int GetLayer() => layer;
    public virtual int GetDirection() => direction;
    public new virtual bool IsActiveAndEnabled() => !IsDestroyed && Owner && Owner.ActiveInHierarchy;

    protected override void OnEnabled()
    {
        var module = Module(Owner.World);
        if (module is null)
        {
            EngineLog.Warning("找不到 MyStandaloneInputModule", this);
            return;
        }
        module.AddOxScroll(this);
    }

    protected override void OnDisabled()
    {
        if (IsAlive(_inputModule) && ReferenceEquals(_inputModule!.Owner.World, Owner.World)) _inputModule.RemoveOxScroll(this);
    }

    // Found once; looked up again only when the one found is gone (or belongs to another world).
    private static OxStandaloneInputModule? Module(World world)
    {
        if (!IsAlive(_inputModule) || !ReferenceEquals(_inputModule!.Owner.World, world))
            _inputModule = world.FindFirst<OxStandaloneInputModule>();
        return _inputModule;
    }
}

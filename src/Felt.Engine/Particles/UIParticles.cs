using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Draws the particle system on its object inside a canvas, in hierarchy order, as one graphic
/// (one batch of its own texture and material). Particle positions are canvas units of the
/// object's rectangle: with local simulation the system's origin is the rectangle's pivot. The
/// system marks the mesh changed after each step; masks and rect clips apply as to any graphic.
/// </summary>
public sealed class UIParticles : UIMaskable
{
    private ParticleSystem? _system;

    public ParticleSystem? System => _system;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        RaycastTarget = false;
        Bind();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Bind();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _system?.AttachGraphic(null);
    }

    private void Bind()
    {
        _system ??= Owner.GetComponent<ParticleSystem>();
        _system?.AttachGraphic(this);
    }

    public override Texture? MainTexture => _system?.DrawTexture;

    public override Material Material
    {
        get => IsAlive(_system?.Renderer.Material) ? _system!.Renderer.Material! : base.Material;
        set => base.Material = value;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        if (_system is null && (_system = Owner.GetComponent<ParticleSystem>()) is null) return;
        var s = _system;
        if (s.ParticleCount == 0) return;
        var m = s.SimulationSpace == ParticleSimulationSpace.Local ? Matrix4x4.Identity : Transform.WorldToLocal;
        var n = s.WriteQuads(m);
        var v = s.QuadVertices(n);
        Color32 tint = Color;
        var tinted = tint != Color32.White;
        for (var q = 0; q < n; q++)
        {
            var k = q * 4;
            if (tinted)
            {
                for (var j = 0; j < 4; j++) v[k + j] = v[k + j] with { Color = (Color32)((Color)v[k + j].Color * Color) };
            }
            mesh.AddQuad(v[k], v[k + 1], v[k + 2], v[k + 3]);
        }
    }
}

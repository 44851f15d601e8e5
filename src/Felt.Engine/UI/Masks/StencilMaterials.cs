using System.Runtime.CompilerServices;

namespace Felt.Engine.UI;

/// <summary>
/// Shared copies of materials with stencil settings, counted per user: acquiring the same base
/// material with the same settings returns the same copy; the copy is dropped when its last
/// user releases it. The settings are also written as the properties "_Stencil", "_StencilComp",
/// "_StencilOp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask".
/// </summary>
public static class StencilMaterials
{
    private sealed class Entry(Material baseMaterial, StencilState state, Material copy)
    {
        public readonly Material Base = baseMaterial;
        public readonly StencilState State = state;
        public readonly Material Copy = copy;
        public int Users;
    }

    private static readonly List<Entry> Entries = [];
    private static readonly ConditionalWeakTable<Material, StrongBox<StencilState>> States = new();

    public static int Count => Entries.Count;

    public static Material Acquire(Material baseMaterial, int stencilRef, StencilOperation operation, StencilCompare compare,
        ColorWriteMask colorWrite, int readMask = 0xFF, int writeMask = 0xFF)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var state = new StencilState(compare, operation, (byte)Math.Clamp(stencilRef, 0, 255), (byte)(readMask & 0xFF), (byte)(writeMask & 0xFF), colorWrite);
        foreach (var e in Entries)
        {
            if (ReferenceEquals(e.Base, baseMaterial) && e.State == state && !e.Copy.IsDestroyed)
            {
                e.Users++;
                return e.Copy;
            }
        }
        var copy = new Material(baseMaterial) { Name = baseMaterial.Name + " (stencil " + state.Reference + " " + compare + " " + operation + ")" };
        copy.SetFloat("_Stencil", state.Reference);
        copy.SetFloat("_StencilComp", (float)compare);
        copy.SetFloat("_StencilOp", (float)operation);
        copy.SetFloat("_StencilReadMask", state.ReadMask);
        copy.SetFloat("_StencilWriteMask", state.WriteMask);
        copy.SetFloat("_ColorMask", (float)colorWrite);
        States.AddOrUpdate(copy, new StrongBox<StencilState>(state));
        Entries.Add(new Entry(baseMaterial, state, copy) { Users = 1 });
        return copy;
    }

    /// <summary>Gives back one use of a material from <see cref="Acquire"/>; other materials are ignored.</summary>
    public static void Release(Material? material)
    {
        if (material is null) return;
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!ReferenceEquals(e.Copy, material)) continue;
            if (--e.Users <= 0)
            {
                Entries.RemoveAt(i);
                e.Copy.MarkDestroyed();
            }
            return;
        }
    }

    /// <summary>The stencil settings of a material made here; <see cref="StencilState.Off"/> for others.</summary>
    public static StencilState StateOf(Material? material) =>
        material is not null && States.TryGetValue(material, out var box) ? box.Value : StencilState.Off;

    public static void ClearAll()
    {
        Entries.Clear();
    }
}

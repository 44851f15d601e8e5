using System.Collections.Concurrent;
using System.Reflection;

namespace Felt.Engine;

/// <summary>Which hooks a behaviour type overrides; only those are dispatched.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1 << 0,
    LateUpdate = 1 << 1,
    FixedStep = 1 << 2,
    Pause = 1 << 3,
    Focus = 1 << 4,
    Quit = 1 << 5,
    Draw = 1 << 6,
}

internal static class HookMasks
{
    /// <summary>Index of each dispatch list; matches the bit position in <see cref="HookMask"/>.</summary>
    public const int ListCount = 7;

    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    private static readonly (string Method, Type[] Parameters, HookMask Bit)[] Hooks =
    [
        ("OnUpdate", Type.EmptyTypes, HookMask.Update),
        ("OnLateUpdate", Type.EmptyTypes, HookMask.LateUpdate),
        ("OnFixedStep", Type.EmptyTypes, HookMask.FixedStep),
        ("OnPause", [typeof(bool)], HookMask.Pause),
        ("OnFocus", [typeof(bool)], HookMask.Focus),
        ("OnQuit", Type.EmptyTypes, HookMask.Quit),
        ("OnDraw", [typeof(IRenderer)], HookMask.Draw),
    ];

    public static HookMask For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        foreach (var (name, parameters, bit) in Hooks)
        {
            // By signature: a subclass may add overloads with the same name.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
            if (m != null && m.DeclaringType != typeof(Behaviour)) mask |= bit;
        }
        return mask;
    });
}

/// <summary>
/// A dispatch list of behaviours. Removal leaves a hole so that iteration can go on while hooks
/// add or remove entries; holes are closed after the pass.
/// </summary>
internal sealed class HookList(int listIndex)
{
    private Behaviour?[] _items = new Behaviour?[16];
    private int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (b.Slots[listIndex] >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.Slots[listIndex] = Count;
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = b.Slots[listIndex];
        if (slot < 0) return;
        _items[slot] = null;
        b.Slots[listIndex] = -1;
        _holes++;
    }

    /// <summary>Closes the holes left by removals. Call only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var i = 0; i < Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            b.Slots[listIndex] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework.NetWork.TCP;

/// <summary>
/// The XOR keystream laid out so that coding is a few vectorised XORs instead of a serial
/// multiply chain. After its first step the generator carries only 15 bits, so it is a map on
/// 32768 states: a forest of trees hanging on a handful of cycles. Every tree is cut into chains
/// (longest path first) and every cycle is unrolled; the key bytes of each chain are stored in
/// stream order, so from any state the next <see cref="Entry.Run"/> key bytes are contiguous.
/// A body of a few hundred bytes crosses about three chains.
/// </summary>
internal static class Keystream
{
    private const int StateCount = 1 << 15;

    /// <summary>How far each cycle is unrolled past its own length (bytes coded per chunk on a cycle).</summary>
    private const int CycleUnroll = 4096;

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Entry(int offset, ushort run, ushort after)
    {
        /// <summary>Where the key bytes starting at this state begin in <see cref="Bytes"/>.</summary>
        public readonly int Offset = offset;

        /// <summary>How many key bytes are contiguous from <see cref="Offset"/>.</summary>
        public readonly ushort Run = run;

        /// <summary>The state reached after <see cref="Run"/> steps.</summary>
        public readonly ushort After = after;
    }

    private static readonly byte[] Bytes;
    private static readonly Entry[] Entries;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Step(uint r) => (int)(((r * 1103515245u) + 12345u) >> 16) & 0x7FFF;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte KeyByte(int state) => (byte)(state % 255);

#pragma warning disable CA1810 // the tables are built together in one pass
    static Keystream()
#pragma warning restore CA1810
    {
        var next = new int[StateCount];
        for (int s = 0; s < StateCount; s++) next[s] = Step((uint)s);

        // Cycle nodes: walk each unvisited state until the walk meets itself or a finished walk.
        var mark = new byte[StateCount]; // 0 unseen, 1 on the current walk, 2 done
        var onCycle = new bool[StateCount];
        var cycles = new List<int[]>();
        var walk = new List<int>();
        for (int s = 0; s < StateCount; s++)
        {
            if (mark[s] != 0) continue;
            walk.Clear();
            int x = s;
            while (mark[x] == 0)
            {
                mark[x] = 1;
                walk.Add(x);
                x = next[x];
            }
            if (mark[x] == 1)
            {
                int[] cycle = walk.GetRange(walk.IndexOf(x), walk.Count - walk.IndexOf(x)).ToArray();
                foreach (int c in cycle) onCycle[c] = true;
                cycles.Add(cycle);
            }
            foreach (int w in walk) mark[w] = 2;
        }

        // Heights of the tree nodes (leaves first) and each node's tallest child.
        var pending = new int[StateCount];
        for (int s = 0; s < StateCount; s++)
            if (!onCycle[s]) pending[next[s]]++;
        var height = new int[StateCount];
        var tallestChild = new int[StateCount];
        Array.Fill(tallestChild, -1);
        var ready = new Queue<int>();
        for (int s = 0; s < StateCount; s++)
            if (!onCycle[s] && pending[s] == 0) ready.Enqueue(s);
        while (ready.Count > 0)
        {
            int s = ready.Dequeue();
            int parent = next[s];
            if (tallestChild[parent] < 0 || height[s] + 1 > height[parent])
            {
                height[parent] = height[s] + 1;
                tallestChild[parent] = s;
            }
            if (--pending[parent] == 0 && !onCycle[parent]) ready.Enqueue(parent);
        }

        int treeNodes = StateCount - cycles.Sum(c => c.Length);
        int cycleBytes = cycles.Sum(c => c.Length + CycleUnroll);
        Bytes = new byte[treeNodes + cycleBytes];
        Entries = new Entry[StateCount];
        int end = 0;

        // A chain starts at a tree node that is not its parent's tallest child; it runs down the
        // tallest children to a leaf. Stored in stream order: leaf first, chain top last.
        var chain = new List<int>();
        for (int top = 0; top < StateCount; top++)
        {
            if (onCycle[top] || tallestChild[next[top]] == top && !onCycle[next[top]]) continue;
            chain.Clear();
            for (int x = top; x >= 0; x = tallestChild[x]) chain.Add(x);
            chain.Reverse();
            var after = (ushort)next[top];
            for (int i = 0; i < chain.Count; i++)
            {
                Bytes[end + i] = KeyByte(chain[i]);
                Entries[chain[i]] = new Entry(end + i, (ushort)(chain.Count - i), after);
            }
            end += chain.Count;
        }

        foreach (int[] cycle in cycles)
        {
            for (int j = 0; j < cycle.Length + CycleUnroll; j++) Bytes[end + j] = KeyByte(cycle[j % cycle.Length]);
            for (int i = 0; i < cycle.Length; i++)
                Entries[cycle[i]] = new Entry(end + i, CycleUnroll, (ushort)cycle[(i + CycleUnroll) % cycle.Length]);
            end += cycle.Length + CycleUnroll;
        }
    }

    /// <summary>XORs <paramref name="data"/> with the keystream whose generator starts at <paramref name="start"/>.</summary>
    internal static void Apply(Span<byte> data, uint start)
    {
        int state = Step(start);
        ref Entry entries = ref MemoryMarshal.GetArrayDataReference(Entries);
        ref byte key = ref MemoryMarshal.GetArrayDataReference(Bytes);
        ref byte dst = ref MemoryMarshal.GetReference(data);
        int left = data.Length;
        while (left > 0)
        {
            Entry e = Unsafe.Add(ref entries, state);
            int n = Math.Min(left, e.Run);
            Xor(ref dst, ref Unsafe.Add(ref key, e.Offset), n);
            dst = ref Unsafe.Add(ref dst, n);
            left -= n;
            state = e.After;
        }
    }

    private static void Xor(ref byte dst, ref byte src, int length)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && length >= Vector<byte>.Count)
        {
            for (; i <= length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var v = Vector.LoadUnsafe(ref dst, (nuint)i) ^ Vector.LoadUnsafe(ref src, (nuint)i);
                v.StoreUnsafe(ref dst, (nuint)i);
            }
        }
        for (; i <= length - sizeof(ulong); i += sizeof(ulong))
        {
            ulong v = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref dst, i)) ^ Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, i));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, i), v);
        }
        for (; i < length; i++) Unsafe.Add(ref dst, i) ^= Unsafe.Add(ref src, i);
    }
}

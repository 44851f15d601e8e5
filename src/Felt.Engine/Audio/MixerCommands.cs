namespace Felt.Engine;

internal enum CommandKind : byte
{
    Play,
    PlayOneShot,
    Stop,
    Pause,
    Unpause,
    Params,
    Seek,
    Release,
    GroupVolume,
    Listener,
}

/// <summary>A source's settings as the mixer applies them; sent whole whenever one changes.</summary>
internal struct SourceParams
{
    public float Volume;
    public float Pitch;
    public bool Mute;
    public bool Loop;
    public int Priority;
    public MixerGroup Group;

    public static SourceParams Default => new() { Volume = 1f, Pitch = 1f, Priority = SoundSource.DefaultPriority, Group = MixerGroup.Effects };
}

/// <summary>One instruction from the main thread to the mixer. Plain data: the mixer never sees an engine object.</summary>
internal struct Command
{
    public CommandKind Kind;
    public int Slot;
    public int Seq;
    public SoundData? Data;
    /// <summary>Device frame to start at; 0 or a past frame starts at the next block.</summary>
    public long StartAt;
    /// <summary>Clip frame to start from (play, seek).</summary>
    public long Offset;
    /// <summary>One-shot volume scale; group or listener volume.</summary>
    public float Value;
    public int FadeFrames;
    public bool Flag;
    public SourceParams Params;
}

/// <summary>
/// Bounded single-producer single-consumer ring: the main thread posts, the mixer thread takes.
/// Nothing is allocated after construction; a full ring refuses the command.
/// </summary>
internal sealed class CommandQueue
{
    private readonly Command[] _items;
    private readonly long _mask;
    private long _head;
    private long _tail;

    public CommandQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _items = new Command[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => _items.Length;

    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

    /// <summary>Producer only.</summary>
    public bool TryPost(in Command command)
    {
        var tail = _tail;
        if (tail - Volatile.Read(ref _head) >= _items.Length) return false;
        _items[tail & _mask] = command;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Consumer only.</summary>
    public bool TryTake(out Command command)
    {
        var head = _head;
        if (head >= Volatile.Read(ref _tail))
        {
            command = default;
            return false;
        }
        ref var item = ref _items[head & _mask];
        command = item;
        item.Data = null; // the ring must not keep a finished clip or stream alive
        Volatile.Write(ref _head, head + 1);
        return true;
    }
}

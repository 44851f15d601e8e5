using Felt.Engine;

namespace Framework.DTGEN;

/// <summary>
/// A single one-shot timer counted down by a fixed 0.16 per frame (not the frame time). A new timer
/// is ignored while one is pending.
/// </summary>
public static class DTGENTimer
{
    public const string ObjectName = "DTGENSchedule";
    private const float Step = 0.16f;
    private const float Pending = 0.01f;

    private static Ticker? _ticker;

    public static void Add(float time, Action callback)
    {
        if (_ticker && _ticker!.Remaining > Pending) return;
        Init();
        _ticker!.Arm(time, callback);
    }

    /// <summary>Forgets the component (tests: a new world).</summary>
    internal static void ResetForTests() => _ticker = null;

    /// <summary>Makes the timer's kept-alive object when missing.</summary>
    public static void Init()
    {
        if (_ticker) return;
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        _ticker = holder.AddComponent<Ticker>();
        DDebug.Log("CreateDTGENSchedule Run!");
    }

    public sealed class Ticker : Behaviour
    {
        private Action? _callback;

        internal float Remaining { get; private set; }

        internal void Arm(float time, Action callback)
        {
            Remaining = time;
            _callback = callback;
        }

        protected override void OnUpdate()
        {
            if (Remaining < Pending) return;
            Remaining -= Step;
            if (Remaining >= Pending)
            {
                DDebug.Log("DTGEN Timer Tick...");
                return;
            }
            var callback = _callback;
            _callback = null;
            callback?.Invoke();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_ticker, this)) _ticker = null;
        }
    }
}

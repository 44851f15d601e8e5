using Felt.Engine;

namespace Framework;

/// <summary>
/// Keeps the crash reporter useful when an error repeats: the first time an error (by its name, which
/// says what failed and where) is seen in a start it is reported; its repeats are only counted, and
/// reported once at quit with the count. At most <see cref="ReportsPerMinute"/> reports leave in any
/// minute; the rest wait and go out as the limit allows. Main thread only.
/// </summary>
internal static class CrashReportGate
{
    public const int ReportsPerMinute = 5;

    /// <summary>Distinct errors remembered per start; beyond it new errors are counted together, never stored.</summary>
    public const int MaxDistinct = 200;

    private const double Minute = 60.0;
    private const string OverflowName = "more distinct errors than the crash reporter keeps";

    private sealed class Seen(string name, string reason, string trace, string version, bool shortForm)
    {
        public readonly string Name = name, Reason = reason, Trace = trace, Version = version;
        public readonly bool ShortForm = shortForm;
        public int Count = 1;
        public int Reported;
    }

    private static readonly Dictionary<string, Seen> ByName = new(StringComparer.Ordinal);
    private static readonly List<Seen> Held = [];
    private static readonly Queue<double> SentAt = new();
    private static int _overflow;

    /// <summary>The clock the limit is kept by (seconds); the engine's real time unless a test sets it.</summary>
    internal static Func<double> Now = () => GameTime.RealTimeSinceStartup;

    /// <summary>True when this report should go out now; false when it repeats an earlier one or waits for the limit.</summary>
    public static bool Admit(string name, string reason, string trace, string version, bool shortForm = false)
    {
        if (ByName.TryGetValue(name, out Seen? seen))
        {
            seen.Count++;
            return false;
        }
        if (ByName.Count >= MaxDistinct)
        {
            _overflow++;
            return false;
        }
        seen = new Seen(name, reason, trace, version, shortForm);
        ByName.Add(name, seen);
        if (!TakeSlot())
        {
            Held.Add(seen);
            return false;
        }
        seen.Reported = 1;
        return true;
    }

    public static void SendHeld(Action<string, string, string, string> send)
    {
        if (Held.Count == 0) return;
        while (Held.Count > 0 && TakeSlot())
        {
            Seen seen = Held[0];
            Held.RemoveAt(0);
            Send(seen, send);
        }
    }

    public static void SendRepeats(Action<string, string, string, string> send)
    {
        foreach (Seen seen in ByName.Values)
        {
            if (seen.Count > seen.Reported && TakeSlot())
                Send(seen, send);
        }
        if (_overflow > 0 && TakeSlot())
            send(OverflowName, _overflow + " errors not reported", string.Empty, ExceptionObserver.VersionInfo);
        Reset();
    }

    public static void Reset()
    {
        ByName.Clear();
        Held.Clear();
        SentAt.Clear();
        _overflow = 0;
    }

    private static void Send(Seen seen, Action<string, string, string, string> send)
    {
        string reason = seen.Count == 1 ? seen.Reason : $"repeated {seen.Count} times this start: {seen.Reason}";
        seen.Reported = seen.Count;
        if (seen.ShortForm)
            CallCSExceptionObserver.SendShort(seen.Count == 1 ? seen.Name : $"repeated {seen.Count} times this start: {seen.Name}");
        else
            send(seen.Name, reason, seen.Trace, seen.Version);
    }

    private static bool TakeSlot()
    {
        double now = Now();
        while (SentAt.Count > 0 && now - SentAt.Peek() >= Minute) SentAt.Dequeue();
        if (SentAt.Count >= ReportsPerMinute) return false;
        SentAt.Enqueue(now);
        return true;
    }
}

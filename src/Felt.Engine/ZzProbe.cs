/*
 * Writes timing marks to standard error when the ZZPROBE environment variable is set; with the
 * value "2", Mark sleeps for 4 ms and prints nothing.
 */
using System.Runtime.InteropServices;
namespace Felt.Engine;
public static partial class ZzProbe
{
    /// <summary>
    /// Milliseconds the process had already run when this class was initialised. Mark adds the time
    /// elapsed since Zero, so its first number counts from process start and not from first use.
    /// </summary>
    private static readonly double StartOffset = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    private static readonly long Zero = System.Diagnostics.Stopwatch.GetTimestamp();
    private static readonly string? Mode = Environment.GetEnvironmentVariable("ZZPROBE");
    [StructLayout(LayoutKind.Sequential)] private struct Ts { public long Sec; public long Nsec; }
    [LibraryImport("libc", EntryPoint = "clock_gettime")] private static partial int ClockGetTime(int id, out Ts ts);
    public static double Cpu() { ClockGetTime(3, out var t); return t.Sec * 1000.0 + t.Nsec / 1e6; }
    public static void Mark(string what)
    {
        if (Mode is null) return;
        if (Mode == "2") { Gap(); return; }
        Console.Error.WriteLine("PROBE " + (StartOffset + System.Diagnostics.Stopwatch.GetElapsedTime(Zero).TotalMilliseconds).ToString("0.0") + " cpu " + Cpu().ToString("0.0") + " [" + Environment.CurrentManagedThreadId + "] " + what);
    }
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Gap() => Thread.Sleep(4);
}

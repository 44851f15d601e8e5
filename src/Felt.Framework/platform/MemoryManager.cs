namespace Framework.Managers;

/// <summary>Total and free memory for the scripts, one unit up from the Android side's (its answer divided by 1,024, rounded up).</summary>
public static class MemoryManager
{
    private static float totalMemory;

    /// <summary>At least 1.</summary>
    public static float GetTotalMemory()
    {
        var answer = AndroidCalls.TexasAndroidManager<int>("getTotalMemory");
        var total = Math.Max(1f, (float)Math.Ceiling(answer / 1024d));
        DDebug.LogFormat("MemoryManager GetTotalMemory: {0}", total);
        return total;
    }

    public static float GetRemainMemory()
    {
        var answer = AndroidCalls.TexasAndroidManager<int>("getRemainMemory");
        var remain = (float)Math.Ceiling(answer / 1024d);
        DDebug.LogFormat("MemoryManager GetRemainMemory: {0}", remain);
        return remain;
    }

    /// <summary>Asked on first use, then kept.</summary>
    public static float TotalMemory
    {
        get
        {
            if (totalMemory == 0f) totalMemory = GetTotalMemory();
            return totalMemory;
        }
    }

    internal static void ResetForTests() => totalMemory = 0f;
}

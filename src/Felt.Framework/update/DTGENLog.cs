namespace Framework.DTGEN;

/// <summary>The hot update's log lines, tagged "DTGen: ".</summary>
public static class DTGENLog
{
    public static bool CanOut { get; set; } = true;

    public static void D(string message)
    {
        if (CanOut) DDebug.LogFormat("DTGen: {0}", message);
    }

    public static void E(string message) => DDebug.LogErrorFormat("DTGen: {0}", message);
}

using System.Globalization;
using Felt.Engine;

namespace Framework.DTGEN;

/// <summary>The update log: "DTGen: " lines, information only while <see cref="CanOut"/>, errors always.</summary>
public static class DTGENLog
{
    public static bool CanOut { get; set; } = true;

    public static void D(string message)
    {
        if (!CanOut) return;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "DTGen: {0}", message));
    }

    public static void E(string message) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "DTGen: {0}", message));
}

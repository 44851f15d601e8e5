namespace Felt.AndroidSide;

/// <summary>How the desktop stand-in of the phone's Android side behaves.</summary>
public sealed record AndroidSideOptions
{
    /// <summary>Application id: prefix of every class name the framework calls.</summary>
    public string JavaSrcPackage { get; init; } = "com.felt.texas";

    /// <summary>Writable data folder: device id and crash-report file live here.</summary>
    public required string DataPath { get; init; }

    /// <summary>Packaged content folder that the asset reads and copies read from.</summary>
    public required string PackagedContentPath { get; init; }

    /// <summary>Answer to the log switch; "true" turns framework logging on.</summary>
    public string OpenLog { get; init; } = "true";

    /// <summary>Intercept mode's test environment (the login base the scripts ask); empty keeps intercept mode off.</summary>
    public string InterceptUrl { get; init; } = "";

    /// <summary>Delay before simulated SDK outcomes arrive.</summary>
    public TimeSpan OutcomeDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Simulated logins fail with this code when set.</summary>
    public string? LoginFailCode { get; init; }

    /// <summary>Bytes of the splash image answered by getDrawableSplashviewBytes; empty when none.</summary>
    public byte[] SplashImage { get; init; } = [];

    /// <summary>Echo crash reports on the console as they arrive.</summary>
    public bool EchoCrashReports { get; init; } = true;

    /// <summary>
    /// The screen's cut-outs as "getNotchInfo" answers them: the safe area's insets in screen pixels,
    /// "left,top,right,bottom" (a landscape phone with its notch on the left: "88,0,0,0").
    /// </summary>
    public string NotchInsets { get; init; } = "0,0,0,0";
}

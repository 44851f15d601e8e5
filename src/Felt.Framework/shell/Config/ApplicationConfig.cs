/*
 * Serves settings from one replaceable record, together with fixed build constants and the mutable
 * choice of login address and CDN. Configure swaps the record and drops what was derived from the
 * old one, so Init and UpdateCDN have to run after it. Init can redirect LoginUrl to an address
 * supplied by the Android side. UpdateCDN installs a server list, and ChangeCDN then walks through
 * it as servers fail. The smaller classes hold login state and fixed build flags for the same
 * process.
 */
using System.Globalization;
using Felt.Engine;

namespace Framework;

/// <summary>Process-wide build and environment settings, cache paths, the CDN choice and the intercept URL.</summary>
public static class ApplicationConfig
{
    private static FrameworkSettings _settings = new();
    private static string _interceptUrl = string.Empty;
    /// <summary>
    /// Zero means not computed yet. It survives Configure because it depends only on a literal.
    /// </summary>
    private static double _appVersion;

    public const string ClientId = "Android_6.100_oxGuest,facebook.googleplay.0-hall8.googleplay.texas";
    public const int cloudID = 103;
    public const int gameID = 8;
    public const string appid = "9999";
    public const string project_Id = "20510";
    public const int BundleVersionCode = 3193;
    public const string VersionName = "3.193";
    public const string Version = "3.193";
    public const string Defines = "";
    public const string Defines_1 = "IGNORE_ZIPS";
    public const string XcodeBuildNum = "1";

    /// <summary>Replaces the settings (start-up, tests). Resets the derived state.</summary>
    public static void Configure(FrameworkSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _interceptUrl = string.Empty;
        cdnServerPath = settings.CdnServerPath;
        // The server list and any failover round belong to the old settings, so both go; ChangeCDN
        // returns false until UpdateCDN supplies a new list.
        cdns = [];
        cdnsClone = null;
    }

    public static FrameworkSettings Settings => _settings;

    public static string CachePath => Path.Combine(App.DataPath, "Cache");
    public static string TextureCachePath => Path.Combine(CachePath, "Image");
    public static string AssetBundleCachePath => Path.Combine(CachePath, "AssetBundles");
    public static string TextureCapturePath => Path.Combine(CachePath, "Capture");

    public static string JavaSrcPackage => _settings.JavaSrcPackage;
    public static string uuid => _settings.Uuid;
    public static string LoginUrlZs => _settings.LoginUrlZs;
    public static string LoginUrlFz => _settings.LoginUrlFz;
    public static string LoginUrlMoNi => _settings.LoginUrlMoNi;
    public static string LoginUrlTest => _settings.LoginUrlTest;
    public static string LoginUrlTest2 => _settings.LoginUrlTest2;
    public static string KelvoUrl => _settings.KelvoUrl;
    public static string CompanyName => _settings.CompanyName;
    public static string ProductName => _settings.ProductName;
    public static string AppName => _settings.AppName;
    public static string ApplicationIdentifier => _settings.ApplicationIdentifier;

    /// <summary>
    /// Static initialisers run in textual order, so _settings must stay declared above this line;
    /// otherwise it would still be null here.
    /// </summary>
    public static string cdnServerPath { get; set; } = _settings.CdnServerPath;
    public static List<string> cdns { get; private set; } = [];
    /// <summary>
    /// Servers left to try in the current failover round. Null means no round has begun, while an
    /// empty list means the round is used up.
    /// </summary>
    public static List<string>? cdnsClone { get; private set; }

    public static string interceptUrl => _interceptUrl;

    /// <summary>The intercept URL in intercept mode, else the production login URL.</summary>
    public static string LoginUrl => _interceptUrl.Length > 0 ? _interceptUrl : LoginUrlZs;

    public static bool IsInterceptMode => _interceptUrl.Length > 0;

    public static string SystemLang => App.SystemLanguage.ToString();

    public static string XcodeVersion => "3.193";

    public static string GetVersionName() => VersionName;

    /// <summary>"5." followed by the first four characters of the version with the dots removed: 5.319.</summary>
    public static double appVersion
    {
        get
        {
            if (_appVersion == 0)
            {
                // Worked through: the first four characters of "3.193" are "3.19", which becomes
                // "319" without its dot, so the parsed text is "5.319".
                var digits = "3.193"[..4].Replace(".", string.Empty, StringComparison.Ordinal);
                // The invariant culture keeps "." as the decimal separator on devices whose locale
                // uses a comma.
                _appVersion = double.Parse("5." + digits, CultureInfo.InvariantCulture);
            }
            return _appVersion;
        }
    }

    /// <summary>Asks the Android side for the intercept URL; a non-empty answer ends in "/".</summary>
    public static void Init()
    {
        // A null answer counts as empty, which leaves intercept mode off and LoginUrl on the
        // production address.
        var url = AndroidCalls.TexasAndroidManager<string>("getInterceptUrl") ?? string.Empty;
        if (url.Length > 0 && !url.EndsWith('/')) url += "/";
        _interceptUrl = url;
    }

    public static void UpdateCDN(List<string>? list)
    {
        // A missing or empty list keeps the present server and list, so cdns[0] below is always
        // valid.
        if (list is null || list.Count == 0) return;
        cdns = list;
        var best = PlayerPrefsBest();
        // The stored best server wins only while the new list still contains it; otherwise the
        // first entry is used. With [A, B] and a stored C, the choice is A.
        cdnServerPath = string.IsNullOrEmpty(best) || !cdns.Contains(best) ? cdns[0] : best;
    }

    /// <summary>Moves to the next untried CDN; false when there is none left.</summary>
    public static bool ChangeCDN(string badCDN)
    {
        // With fewer than two servers there is nothing to switch to.
        if (cdns.Count < 2) return false;
        if (cdnsClone is null)
        {
            // The round works on a copy because entries are removed as they are tried, and cdns
            // must stay whole for the next round. badCDN matters only on this first call. With [A,
            // B, C] and A failing, successive calls select B, then C, then return false.
            cdnsClone = new List<string>(cdns);
            cdnsClone.Remove(badCDN);
        }
        if (cdnsClone.Count == 0) return false;
        cdnServerPath = cdnsClone[0];
        cdnsClone.RemoveAt(0);
        return true;
    }

    /// <summary>
    /// Ends the failover round, so the next ChangeCDN starts again from the full list without the
    /// server it is given.
    /// </summary>
    public static void ClearCloneCDNS() => cdnsClone = null;

    private static string PlayerPrefsBest() => Preferences.GetString("BestCDNPath");
}

public static class FrameworkConfig
{
    /// <summary>
    /// AppLauncher copies the configured value in at launch, so a later Configure does not change
    /// it.
    /// </summary>
    public static string uuid { get; set; } = string.Empty;
}

/// <summary>Login and device state shared for the whole process.</summary>
public static class GlobalManager
{
    public static bool isLogin { get; set; }
    public static bool isReady { get; set; }
    public static int userId { get; set; }
    public static string deviceId { get; set; } = string.Empty;
}

/// <summary>Which build this is, as the scripts see it.</summary>
public static class XBuildMacro
{
    public static bool STANDALONE_WIN => false;
    public static bool ANDROID => true;
    public static bool IOS => false;
    public static bool EDITOR => false;
    public static bool IGNORE_ZIPS => false;
    public static bool OFFICIAL_PACKAGE => false;
}

/// <summary>iOS login hooks; nothing to do in the Android build.</summary>
public static class LoginManager
{
    public static void LoginOutIOS() { }
    public static void LoginByTypeIOS(string loginType) { }
    public static void BindFacebookIOS(string userId) { }
    public static void FacebookInviteIOS() { }
    public static void AppleLogin() { }
}

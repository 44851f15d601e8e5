using System.Diagnostics;
using System.Globalization;

namespace Felt.Engine;

/// <summary>Platform the build presents itself as. The desktop build is an Android device build.</summary>
public enum DevicePlatform
{
    Android,
    IPhone,
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
}

public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
    Turkish,
    Hindi,
}

/// <summary>The application as the framework sees it: folders, platform identity, language, focus, quit.</summary>
public static class App
{
    private static World W => World.Current;

    public static string Name => W.Options.AppName;
    public static string DataPath => W.Options.DataPath;
    public static string PackagedContentPath => W.Options.PackagedContentPath;
    public static string ApplicationDataPath => W.Options.ApplicationDataPath;

    public static DevicePlatform Platform => DevicePlatform.Android;
    public static bool IsMobilePlatform => true;
    public static bool IsEditor => false;
    public static bool IsPlaying => true;
    /// <summary>Operating-system family name of the platform.</summary>
    public static string OperatingSystemFamily => "Android";

    public static SystemLanguage SystemLanguage => W.Options.Language ?? LanguageOf(CultureInfo.CurrentUICulture);

    public static bool HasFocus => W.HasFocus;
    public static bool IsPaused => W.IsPaused;
    public static bool IsQuitting => W.IsQuitting;

    /// <summary>Quits at the end of this frame, running the same order as closing the window.</summary>
    public static void Quit() => W.RequestQuit();

    /// <summary>Opens an http, https or mailto address with the system.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            uri.Scheme is not ("http" or "https" or "mailto"))
        {
            EngineLog.Error("OpenUrl refused an address that is not http, https or mailto: " + url);
            return;
        }
        var opener = W.Options.UrlOpener ?? DesktopOpen;
        try { opener(uri.AbsoluteUri); }
        catch (Exception e) { EngineLog.Error("OpenUrl failed: " + e.Message); }
    }

    private static void DesktopOpen(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                   name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic,
            "tr" => SystemLanguage.Turkish,
            "hi" => SystemLanguage.Hindi,
            // The invariant culture (containers, CI) reads as English.
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}

/// <summary>The screen: size, density and the sleep time-out.</summary>
public static class Display
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public static int Width => World.Current.Display.Width;
    public static int Height => World.Current.Display.Height;
    /// <summary>Dots per inch; 0 when unknown.</summary>
    public static float Dpi => World.Current.Display.Dpi;
    public static int SleepTimeout { get; set; } = -2;
    public static bool MultiTouchEnabled { get; set; } = true;
}

using System.Globalization;

namespace Framework;

/// <summary>The system screen size and the visible frame of the player's view, in pixels.</summary>
public readonly record struct PlayerViewFrame(int ScreenWidth, int ScreenHeight, int FrameWidth, int FrameHeight);

/// <summary>
/// How much of the screen the on-screen keyboard covers, read from the visible frame of the player's
/// view. The reading itself is supplied by the host (<see cref="ViewReader"/>); it answers null while
/// the view or its internal field is missing. Failures of the reader reach the caller.
/// </summary>
public static class KeyboardUtil
{
    /// <summary>The desktop has no on-screen keyboard and no player view, so the default answers null.</summary>
    public static Func<PlayerViewFrame?> ViewReader { get; set; } = static () => null;

    /// <summary>The share of the long screen side the keyboard covers (portrait).</summary>
    public static float GetKeyboardProportion() => Proportion(longSide: true);

    /// <summary>The share of the short screen side the keyboard covers (landscape).</summary>
    public static float GetKeyboardProportionForHorizontalGame() => Proportion(longSide: false);

    public static string GetKeyboardSizeStr()
    {
        if (ViewReader() is not { } f) return "no size";
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}-{3}", f.ScreenHeight, f.ScreenWidth, f.FrameHeight, f.FrameWidth);
    }

    private static float Proportion(bool longSide)
    {
        if (ViewReader() is not { } f) return 0f;
        float l = longSide ? Math.Max(f.ScreenWidth, f.ScreenHeight) : Math.Min(f.ScreenWidth, f.ScreenHeight);
        return l <= 0 ? 0f : (l - f.FrameHeight) / l;
    }
}

namespace Felt.Engine.Raylib;

/// <summary>How the desktop window is opened.</summary>
public sealed class RaylibDisplayOptions
{
    public string Title { get; init; } = "Felt";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>The TTF that text is drawn with; null or missing falls back to the built-in bitmap font.</summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// Keep a copy of each finished frame so <see cref="RaylibDisplay.SaveScreenshot"/> works; the copy is a
    /// full-screen blit per frame, so a window that will never be asked for one turns it off.
    /// </summary>
    public bool KeepLastFrame { get; init; } = true;
}

/// <summary>No window could be opened (no display, or no usable OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

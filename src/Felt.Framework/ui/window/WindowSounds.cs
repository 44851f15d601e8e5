using Felt.Engine;

namespace Framework.UI;

/// <summary>
/// The scripts' ear on the window open and close messages: a window sends them when it opens or closes and
/// whoever listens plays the sound. One pair of handlers at a time, so scripts started again (after an
/// update) replace theirs instead of adding a second click. Main thread only.
/// </summary>
public static class WindowSounds
{
    private static Action? s_onOpen;
    private static Action? s_onClose;

    /// <summary>Runs <paramref name="onOpen"/> when a window opens and <paramref name="onClose"/> when one closes; null stops that one.</summary>
    public static void Listen(Action? onOpen, Action? onClose)
    {
        s_onOpen = onOpen;
        s_onClose = onClose;
        // Taken off first: listening twice would play each sound twice, and a cleared table forgets us.
        Unsubscribe();
        Messenger.AddListener(CoreMessages.OpenWindowSound, Opened);
        Messenger.AddListener(CoreMessages.CloseWindowSound, Closed);
    }

    /// <summary>Drops the handlers and stops listening.</summary>
    public static void Stop()
    {
        s_onOpen = s_onClose = null;
        Unsubscribe();
    }

    private static void Unsubscribe()
    {
        Messenger.RemoveListener(CoreMessages.OpenWindowSound, Opened);
        Messenger.RemoveListener(CoreMessages.CloseWindowSound, Closed);
    }

    private static void Opened() => Run(s_onOpen);

    private static void Closed() => Run(s_onClose);

    // A broken handler must not stop the window opening or closing.
    private static void Run(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { DDebug.LogErrorByException("WindowSounds", e); }
    }
}

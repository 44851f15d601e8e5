using Felt.Engine;
using Raylib_cs;
using Framework;
using XFramework;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;

namespace Felt.Client;

/// <summary>
/// Keys for script authors in the window: F5 reloads the scripts (a fresh session on the checkout's
/// scripts, see <see cref="ClientSession.Reload"/>), Escape is the
/// phone's back key, F2 shows or hides the log viewer (intercept mode), F3 or a click on the script
/// error panel dismisses it. Read from the window directly
/// until the engine's input covers keys.
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public AndroidStandIn? Android { get; set; }

    public ScriptErrorPanel? Errors { get; set; }

    public Action? Reload { get; set; }

    protected override void OnUpdate()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) Reload?.Invoke();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Android?.SendMessage("clickSystemBack");
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) SceneObject.Find(LogsViewerManager.ObjectName)?.GetComponent<LogsViewer>()?.Toggle();
        if (Errors?.Shown != null && (Raylib.IsKeyPressed(KeyboardKey.F3)
            || (Raylib.IsMouseButtonPressed(MouseButton.Left) && Errors.Contains(Raylib.GetMousePosition(), new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())))))
            Errors.Dismiss();
    }
}

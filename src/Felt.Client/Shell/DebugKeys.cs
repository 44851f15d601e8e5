using Felt.Engine;
using Raylib_cs;
using Framework;
using XFramework;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;

namespace Felt.Client;

/// <summary>
/// Keys for script authors in the window: F5 reloads the scripts (the host's restart), Escape is the
/// phone's back key, F2 shows or hides the log viewer (intercept mode). Read from the window directly
/// until the engine's input covers keys.
/// </summary>
public sealed class DebugKeys : Behaviour
{
    public AndroidStandIn? Android { get; set; }

    protected override void OnUpdate()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) XManager.Instance?.RestartXManager();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Android?.SendMessage("clickSystemBack");
        if (Raylib.IsKeyPressed(KeyboardKey.F2)) SceneObject.Find(LogsViewerManager.ObjectName)?.GetComponent<LogsViewer>()?.Toggle();
    }
}

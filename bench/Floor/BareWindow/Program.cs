using Raylib_cs;

// The window floor: what opening a window and presenting one frame costs with the window library alone,
// the same size and flags as the client's window.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Felt floor");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(20, 90, 50, 255));
Raylib.EndDrawing();
Console.WriteLine("Felt: ran 1 frames (bare window floor)");
Raylib.CloseWindow();

using Raylib_cs;

// Opens the window the game opens (1280x720, resizable, vsync asked for), draws one frame and exits.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Tarvolt");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("barewindow: the window could not be opened");
    return 3;
}
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(9, 10, 15, 255));
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;

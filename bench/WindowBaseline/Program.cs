using Raylib_cs;

// Opens the window the player opens, shows one cleared frame, and closes it.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Mirvane");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(15, 18, 23, 255));
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;

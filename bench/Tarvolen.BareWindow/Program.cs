using Raylib_cs;

// Opens a window the size of the game's, presents one cleared frame and prints when it was presented (Unix time in
// milliseconds), as the game's --bench does for its first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Tarvolen Drift");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine($"first frame at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
Raylib.CloseWindow();

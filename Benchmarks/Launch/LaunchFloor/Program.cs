using Raylib_cs;

// Opens a window, draws one frame, says so on stdout and closes: what any Raylib-cs program pays before its first frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "floor");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("floor", 10, 10, 20, Color.White);
Raylib.EndDrawing();
Console.WriteLine("frame drawn");
Raylib.CloseWindow();

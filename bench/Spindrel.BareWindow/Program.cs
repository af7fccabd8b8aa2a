using Raylib_cs;

// Opens a window the game's size, draws one cleared frame and closes: what any raylib program pays.
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(540, 960, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(38, 44, 74, 255));
Raylib.EndDrawing();
Raylib.CloseWindow();

using System.Diagnostics;
using Raylib_cs;

// Opens the window the game opens, draws one frame per start-up task and reports the time since the process
// started, in the same words as the game's entry line so one script reads both.
int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 35;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Quilmere");
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
    $"Floor at frame {frames}, {Raylib.GetTime():0.000}s since start ({seconds:0.000}s since the process started)"));
Raylib.CloseWindow();

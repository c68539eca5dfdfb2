using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The floor for the game's start time: a Raylib-cs window of the same size that draws one frame and
// prints, like the game's --stats, how long after the process started that frame was on screen.
var start = Process.GetCurrentProcess().StartTime;
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(1280, 720, "BareWindow");
if (!IsWindowReady()) return 1;
BeginDrawing();
ClearBackground(Color.Black);
DrawText("bare", 20, 20, 20, Color.White);
EndDrawing();
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stats: first frame drawn {0:F3} s after the process started",
    (DateTime.Now - start).TotalSeconds));
CloseWindow();
return 0;

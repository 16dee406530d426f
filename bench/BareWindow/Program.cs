using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

// The baseline of the start-up and frame benchmarks: the least a program of this kind can do, with the game's
// window settings. Without arguments it opens the same portrait window, draws one frame, says so and exits.
// With "--frames N --frame-times FILE" it draws N frames at 60 fps and writes the time between frame ends, one
// per line, as the game's --frame-times does: under the window library's own limiter, or with "--pacer" under the
// game's frame pacer; "--work MS" spends that long on each frame first, as a game's update and drawing would.
var frames = 1;
string? frameTimes = null;
var ownPacer = false;
var workMs = 0.0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--frame-times" && i + 1 < args.Length) frameTimes = args[++i];
    else if (args[i] == "--work" && i + 1 < args.Length) workMs = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--pacer") ownPacer = true;
}
var pacer = ownPacer ? new Engine.Desktop.FramePacer { TargetFps = 60 } : null;
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("cannot open the window");
    return 3;
}
Raylib.SetTargetFPS(ownPacer ? 0 : 60);
var ms = new double[frames];
var last = Stopwatch.GetTimestamp();
for (var f = 0; f < frames; f++)
{
    var work = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(work).TotalMilliseconds < workMs) Thread.SpinWait(50);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 120, 200, 255));
    Raylib.DrawText("ready", 20 + f % 200, 20, 40, Color.White);
    Raylib.EndDrawing();
    pacer?.WaitForNextFrame();
    if (f == 0) Console.WriteLine("bare window: first frame drawn");
    var now = Stopwatch.GetTimestamp();
    ms[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
    last = now;
}
Raylib.CloseWindow();
if (frameTimes is not null)
{
    var sb = new StringBuilder("frame,ms,level_load_rss\n");
    for (var f = 1; f < frames; f++) sb.Append(f).Append(',').Append(ms[f].ToString("0.000", CultureInfo.InvariantCulture)).Append(",\n");
    File.WriteAllText(frameTimes, sb.ToString());
}
return 0;

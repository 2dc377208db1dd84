using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The yardstick the game's start-up is set beside: the smallest Raylib-cs program that opens the game's window
// (540 x 960, the game's window flags: resizable, high-DPI, running while minimised, vsync hint, no multisampling)
// and clears it.
// --quit-after-first-frame prints "ready: N ms" (from process start to the first frame shown) and quits;
// --frames N runs N frames paced at 60 a second; with neither it runs until the window closes.
var frames = 0;
var quitAfterFirst = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length)
    {
        _ = int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames);
    }
    else if (args[i] == "--quit-after-first-frame")
    {
        quitAfterFirst = true;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "yardstick");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("yardstick: cannot open a window (is there a display?)");
    return 1;
}
Raylib.SetTargetFPS(60);
for (var i = 0; (frames <= 0 || i < frames) && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (quitAfterFirst)
    {
        var started = Process.GetCurrentProcess().StartTime;
        Console.WriteLine("ready: " + (DateTime.Now - started).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
        break;
    }
}
Raylib.CloseWindow();
return 0;

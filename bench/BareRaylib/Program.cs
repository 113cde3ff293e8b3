using System.Numerics;
using Raylib_cs;

// Same window as the game (portrait, ~88% of the monitor height, vsync, 60 fps), one line of text.
// --no-fps-cap leaves only vsync to pace the frames, to see whether the display really limits them.
int frames = int.MaxValue;
bool capFps = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
    else if (args[i] == "--no-fps-cap") capFps = false;
    else { Console.Error.WriteLine("usage: BareRaylib [--frames N] [--no-fps-cap]"); return 2; }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(414, 896, "BareRaylib");
int monitor = Raylib.GetCurrentMonitor();
int mh = Raylib.GetMonitorHeight(monitor);
if (mh > 0)
{
    int h = (int)MathF.Round(mh * 0.88f);
    Raylib.SetWindowSize((int)MathF.Round(h * 828f / 1792f), h);
}
if (capFps) Raylib.SetTargetFPS(60);
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 26, 40, 255));
    Raylib.DrawTextEx(Raylib.GetFontDefault(), "BareRaylib", new Vector2(40, 40), 40, 4, Color.RayWhite);
    Raylib.EndDrawing();
    if (frame == 1)
    {
        Console.Out.WriteLine($"first-frame bare {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        Console.Out.Flush();
    }
}
Raylib.CloseWindow();
return 0;

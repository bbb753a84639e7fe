using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Ludo.Bench;

/// <summary>
/// The baseline for the game's start-up: a bare Raylib-cs program that opens a window of the same size, draws
/// one frame and quits. Arguments: [width height], default 1280 × 800, the size the game opens at on a
/// display of scale 1. Prints the milliseconds from process start to the first drawn frame.
/// </summary>
internal static class BareWindow
{
    public static int Run(string[] args)
    {
        var width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "baseline");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("baseline", 20, 20, 20, Color.DarkGray);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {ms:0} ms"));
        return 0;
    }
}

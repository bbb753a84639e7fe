using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ludo.Bench;

/// <summary>
/// The baseline the game is measured against: a bare Raylib-cs program with the game's window flags (resizable,
/// no MSAA) drawing a modest scene — 250 rectangles, 32 circles and a line of text — every frame.
/// "window [width height]" draws one frame and quits (start-up); "window-run [width height]" draws at 30 fps,
/// paced by sleeping as the game is, and turns its background when the left button goes down (the click
/// latency's baseline) until the window is closed.
/// </summary>
internal static class BareWindow
{
    private const double Period = 1.0 / 30;

    public static int Run(string[] args, bool keepRunning)
    {
        var width = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "baseline");
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        var clicked = false;
        while (true)
        {
            clicked |= Raylib.IsMouseButtonDown(MouseButton.Left);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clicked ? new Color(40, 120, 60, 255) : new Color(30, 34, 44, 255));
            Scene(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), clock.Elapsed.TotalSeconds);
            Raylib.EndDrawing();
            if (!keepRunning || Raylib.WindowShouldClose())
            {
                break;
            }

            next += Period;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            // Input read just before the frame, as the game does, so a press shows in the frame that follows it.
            Raylib.PollInputEvents();
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A board-like grid of cells, a ring of moving circles and a label, away from the top-left corner the click turns.</summary>
    private static void Scene(int width, int height, double time)
    {
        var cell = MathF.Min(width, height) / 20f;
        for (var i = 0; i < 250; i++)
        {
            var x = (width * 0.2f) + (i % 16 * cell);
            var y = (height * 0.1f) + (i / 16 * cell);
            Raylib.DrawRectangleRec(new Rectangle(x + 1, y + 1, cell - 2, cell - 2), new Color(200 + (i % 5 * 10), 190 - (i % 7 * 10), 170, 255));
        }

        var centre = new Vector2(width / 2f, height / 2f);
        for (var i = 0; i < 32; i++)
        {
            var a = (float)time + (i * MathF.Tau / 32);
            Raylib.DrawCircleV(centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * cell * 5), cell * 0.4f, new Color(60 + (i * 6), 80, 200, 255));
        }

        Raylib.DrawText("baseline", width - 200, height - 60, 30, Color.RayWhite);
    }
}

using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Waits for each frame's time at the clock's target rate while gathering input, and says how long the frame
/// that comes is.
/// </summary>
internal sealed class FramePacer(DesktopInput input)
{
    // Input is polled in slices this long between frames: far shorter than a press, long enough to cost little while idle.
    private const double PollSeconds = 0.005;

    /// <summary>A longer stall (a dragged window, a debugger) is played as one ordinary long frame.</summary>
    private const double MaxFrameSeconds = 0.25;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;
    private double next;
    private bool first = true;

    /// <summary>
    /// Waits until the next frame is due; false when the window was closed meanwhile. Where raylib's own polling
    /// is all there is, in small sleeps with a poll after each, so that no press or tap is missed; where the X
    /// server's queue keeps every press (and raylib queues every key), in one sleep that a press ends: an idle
    /// window then wakes only for its frames and its presses.
    /// </summary>
    public bool WaitForFrame(int targetFrameRate, out double dt)
    {
        input.Collect();
        var slice = input.SeesEveryPress ? double.MaxValue : PollSeconds;
        var early = false;
        while (clock.Elapsed.TotalSeconds < next && !WindowShouldClose())
        {
            var wait = Math.Min(next - clock.Elapsed.TotalSeconds, slice);
            if (wait > 0.0005)
            {
                input.Sleep(wait);
            }

            PollInputEvents();
            input.Collect();

            // A press is played at once: waiting for the frame's time would add up to a frame to what it shows.
            if (input.HasPress)
            {
                early = true;
                break;
            }
        }

        if (WindowShouldClose())
        {
            dt = 0;
            return false;
        }

        var now = clock.Elapsed.TotalSeconds;
        var period = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 30);
        dt = first ? period : Math.Min(now - last, MaxFrameSeconds);
        first = false;
        last = now;
        // A frame played early for a press leaves the frame that was due where it was.
        next = early ? next : Math.Max(next + period, now - period);
        return true;
    }
}

using System.Globalization;
using Ludo.Engine;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The window's knobs for tests, read from the environment once: fast-forward, a fault on purpose, and a
/// check of partial redraws against whole ones.
/// </summary>
internal sealed class HostDiagnostics
{
    /// <summary>Set to N, the host throws in frame N, so that tests can see the crash path end to end.</summary>
    private const string FaultVariable = "LUDO_DIAGNOSTIC_FAULT_FRAME";

    /// <summary>Set to N, every Nth partial redraw is checked against a whole one (see <see cref="AfterPartialRedraw"/>).</summary>
    private const string RedrawCheckVariable = "LUDO_REDRAW_CHECK";

    private readonly DebugLog log;
    private readonly int faultFrame;
    private readonly int checkEvery;
    private int partFrames;

    public HostDiagnostics(DebugLog log)
    {
        this.log = log;
        faultFrame = int.TryParse(Environment.GetEnvironmentVariable(FaultVariable), out var f) ? f : -1;
        checkEvery = int.TryParse(Environment.GetEnvironmentVariable(RedrawCheckVariable), out var n) && n > 0 ? n : 0;
        StepsPerFrame = int.TryParse(Environment.GetEnvironmentVariable("LUDO_STEPS_PER_FRAME"), NumberStyles.None, CultureInfo.InvariantCulture, out var steps)
            ? Math.Clamp(steps, 1, 32)
            : 1;
        if (StepsPerFrame > 1)
        {
            log.Write($"Fast forward: {StepsPerFrame} game frames per drawn frame", diagnostic: true);
        }
    }

    /// <summary>
    /// Game frames played per drawn frame: 1, or up to 32 from LUDO_STEPS_PER_FRAME, so that the end-to-end
    /// tests can play a whole match in the window in well under a minute. Each game frame keeps its normal length.
    /// </summary>
    public int StepsPerFrame { get; }

    /// <summary>Throws in the frame the fault variable names (counting from 1).</summary>
    public void BeforeFrame(int frame)
    {
        if (frame == faultFrame)
        {
            throw new InvalidOperationException($"diagnostic fault in frame {faultFrame}, asked for by {FaultVariable}");
        }
    }

    /// <summary>
    /// Every Nth partial redraw, compares the frame as partial redraws have left it with the same frame drawn
    /// whole, and logs how many pixels differ: anything drawn past what the redraw tracking allowed for, or
    /// skipped where it should not have been, shows up here as stale pixels. Where the window can be read
    /// back, what it shows after only the parts were presented is compared with the whole frame too, exactly.
    /// </summary>
    public void AfterPartialRedraw(AppRun app, FrameCanvas canvas)
    {
        if (checkEvery == 0 || ++partFrames % checkEvery != 0)
        {
            return;
        }

        var parts = canvas.Capture();
        var shown = canvas.ReadWindow();
        canvas.Draw(app, null);
        var whole = canvas.Capture();
        var differ = Differing(parts, whole);
        if (shown is not null)
        {
            log.Write($"Present check: {Unequal(shown, whole)} pixels differ", diagnostic: true);
        }

        UnloadImage(parts);
        UnloadImage(whole);
        log.Write($"Redraw check: {differ} pixels differ", diagnostic: true);
    }

    /// <summary>Pixels whose colour in the window (top row first, no alpha) is not exactly the whole frame's.</summary>
    private static unsafe int Unequal(byte[] window, Raylib_cs.Image whole)
    {
        var p = (byte*)whole.Data;
        var n = Math.Min(window.Length, whole.Width * whole.Height * 4);
        var differ = 0;
        for (var i = 0; i < n; i += 4)
        {
            if (window[i] != p[i] || window[i + 1] != p[i + 1] || window[i + 2] != p[i + 2])
            {
                differ++;
            }
        }

        return differ;
    }

    /// <summary>Pixels of two same-sized RGBA images with a channel more than 2 apart (rounding aside).</summary>
    private static unsafe int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        var differ = 0;
        for (var i = 0; i < a.Width * a.Height * 4; i += 4)
        {
            for (var c = 0; c < 4; c++)
            {
                if (Math.Abs(pa[i + c] - pb[i + c]) > 2)
                {
                    differ++;
                    break;
                }
            }
        }

        return differ;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ludo.Tools;

/// <summary>
/// Collects the cost of each frame (update, drawing, the swap and the work between frames, without the wait
/// for the next frame) and the bytes allocated in it, and reports percentiles at exit. Recording allocates nothing until the sample
/// store has to grow, which happens between frames, outside the measured span.
/// </summary>
public sealed class FrameStats
{
    /// <summary>
    /// The first frames of each scene pay for loading it (building it, the first drawing of every picture in it,
    /// the JIT at start-up) and are left out: what is measured is steady play.
    /// </summary>
    public const int WarmUpFrames = 30;

    private double[] seconds = new double[1 << 14];
    private long[] bytes = new long[1 << 14];
    private int count;
    private int seen;
    private long startTicks;
    private long startBytes;
    private long settledMethods = -1;
    private long lastFrameMethods;

    /// <summary>A scene's frames after this many count as settled for the JIT: past its first five seconds.</summary>
    public const int SettledFrames = 150;

    public int Frames => count;

    /// <summary>A new scene has come in: its first frames are left out again.</summary>
    public void SceneLoaded()
    {
        seen = 0;
        settledMethods = -1;
    }

    /// <summary>Marks the start of a frame's measured span.</summary>
    public void BeginFrame()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Marks its end (before the wait for the next frame) and records it.</summary>
    public void EndFrame()
    {
        var elapsed = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        Record(elapsed, GC.GetAllocatedBytesForCurrentThread() - startBytes);
    }

    public void Record(double frameSeconds, long allocatedBytes)
    {
        // Counted as each frame ends, so what the run's stop and this report compile (the sort of the times
        // alone is six methods) is not counted as the scene's.
        lastFrameMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (seen == SettledFrames)
        {
            settledMethods = lastFrameMethods;
        }

        if (seen++ < WarmUpFrames)
        {
            return;
        }

        if (count == seconds.Length)
        {
            Array.Resize(ref seconds, count * 2);
            Array.Resize(ref bytes, count * 2);
        }

        seconds[count] = frameSeconds;
        bytes[count] = allocatedBytes;
        count++;
    }

    /// <summary>Frame-time percentiles in milliseconds and the bytes allocated per frame, as a few plain lines.</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        if (count == 0)
        {
            return $"frame stats: no frames after the first {WarmUpFrames} of a scene{Environment.NewLine}";
        }

        var times = seconds.AsSpan(0, count).ToArray();
        Array.Sort(times);
        var alloc = bytes.AsSpan(0, count);
        long total = 0, max = 0;
        var allocating = 0;
        foreach (var b in alloc)
        {
            total += b;
            max = Math.Max(max, b);
            allocating += b > 0 ? 1 : 0;
        }

        s.AppendLine(inv, $"frame stats: {count} frames (leaving out the first {WarmUpFrames} of each scene), update, draw, swap and between-frames work, without the wait");
        s.AppendLine(inv, $"  ms    p50 {Percentile(times, 0.50) * 1e3:0.000}  p90 {Percentile(times, 0.90) * 1e3:0.000}  p99 {Percentile(times, 0.99) * 1e3:0.000}  max {times[^1] * 1e3:0.000}");
        s.AppendLine(inv, $"  bytes allocated per frame: mean {(double)total / count:0.0}  max {max}  frames that allocated {allocating}");
        if (settledMethods >= 0)
        {
            s.AppendLine(inv, $"  methods compiled by the JIT in the last scene after its first {SettledFrames} frames: {lastFrameMethods - settledMethods} (before: {settledMethods})");
        }

        return s.ToString();
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}

using System.Diagnostics;
using Ludo.Online.Tests;

namespace Ludo.Tests.E2e;

/// <summary>
/// A PulseAudio server of the test's own with a null sink, so that the game's audio device really opens, and a
/// recording of the sink's monitor, so that what the game played can be heard back as samples.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private const int Rate = 44100;
    private readonly Process server;
    private readonly Process recorder;
    private readonly List<short> samples = [];
    private readonly Task reading;

    public SoundServer(Journey journey)
    {
        var folder = Path.Combine(journey.Folder, "pulse");
        Runtime = Path.Combine(folder, "runtime");
        Directory.CreateDirectory(Runtime);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        var socket = Path.Combine(Runtime, "pulse", "native");
        Address = $"unix:{socket}";

        server = Start(journey, home, "pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--log-target=stderr",
            "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=nullsink", "-L", "module-always-sink");
        if (!Eventually.Within(() => File.Exists(socket) || server.HasExited, Eventually.Long) || server.HasExited)
        {
            throw journey.Failure($"the PulseAudio server did not start: {(server.HasExited ? server.StandardError.ReadToEnd() : "no socket")}");
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();

        // The sink starts with a long latency; one play through it first gets that out of the way.
        using (var warm = Start(journey, home, "pacat", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20"))
        {
            var tone = new byte[Rate / 5 * 2];
            for (var i = 0; i < tone.Length / 2; i++)
            {
                var v = (short)(3000 * Math.Sin(i * 0.05));
                tone[2 * i] = (byte)v;
                tone[(2 * i) + 1] = (byte)(v >> 8);
            }

            warm.StandardInput.BaseStream.Write(tone);
            warm.StandardInput.Close();
            if (!warm.WaitForExit(10000))
            {
                warm.Kill();
            }
        }

        recorder = Start(journey, home, "parec", "-d", "nullsink.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20");
        recorder.ErrorDataReceived += (_, _) => { };
        recorder.BeginErrorReadLine();
        reading = Task.Run(Read);
    }

    /// <summary>The server's runtime folder; a client finds the server there.</summary>
    public string Runtime { get; }

    public string Address { get; }

    /// <summary>How many samples have been recorded so far.</summary>
    public int Mark()
    {
        lock (samples)
        {
            return samples.Count;
        }
    }

    /// <summary>Waits for a sound (samples louder than a whisper) recorded after <paramref name="mark"/>; false when none came.</summary>
    public bool WaitForSound(int mark) => Eventually.Within(
        () =>
        {
            lock (samples)
            {
                for (var i = mark; i < samples.Count; i++)
                {
                    if (Math.Abs((int)samples[i]) > 300)
                    {
                        return true;
                    }
                }
            }

            return false;
        },
        Eventually.Long);

    /// <summary>
    /// Waits until the last <paramref name="quiet"/> seconds of the recording are silent, so the next sound is the
    /// next event's: the recording's own time, counted in samples.
    /// </summary>
    public bool WaitForQuiet(double quiet = 0.5) => Eventually.Within(
        () =>
        {
            lock (samples)
            {
                var tail = (int)(quiet * Rate);
                return samples.Count >= tail && samples.Skip(samples.Count - tail).All(s => Math.Abs((int)s) <= 300);
            }
        },
        Eventually.Long);

    public void Dispose()
    {
        // The recorder goes first: its death ends the stream that Read loops on, so the task can
        // finish before the process object is disposed.
        foreach (var p in new[] { recorder, server })
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }

        reading.Wait(TimeSpan.FromSeconds(5));
        recorder.Dispose();
        server.Dispose();
    }

    private static Process Start(Journey journey, string home, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = tool == "pacat",
            RedirectStandardOutput = tool == "parec",
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOME"] = home;
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(journey.Folder, "pulse", "runtime");
        // An inherited PULSE_SERVER would take precedence over the runtime folder and lead the
        // player and recorder to another server.
        start.Environment.Remove("PULSE_SERVER");
        return Process.Start(start) ?? throw journey.Failure($"{tool} did not start");
    }

    private void Read()
    {
        var stream = recorder.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        // The low byte of a sample split between two reads, or -1 for none. A read of 4095 bytes
        // gives 2047 samples and leaves one byte, which the next read's first byte completes: 0x34
        // then 0x12 makes 0x1234.
        var odd = -1;
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            lock (samples)
            {
                var i = 0;
                if (odd >= 0)
                {
                    samples.Add((short)(odd | (buffer[0] << 8)));
                    i = 1;
                    odd = -1;
                }

                for (; i + 1 < n; i += 2)
                {
                    samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                }

                if (i < n)
                {
                    odd = buffer[i];
                }
            }
        }
    }
}

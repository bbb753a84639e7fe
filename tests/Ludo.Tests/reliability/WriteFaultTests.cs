using System.Diagnostics;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Tests.Desktop;
using Ludo.Tools;

namespace Ludo.Tests.Reliability;

/// <summary>
/// Files the game writes, on a disk that is full: logging never stops the game, a trace that cannot be written
/// stops tracing while play goes on (the window) or ends `simulate` with one line and its summary.
/// </summary>
[Trait("Needs", "display")]
public sealed class WriteFaultTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Simulate_with_its_trace_on_a_full_disk_ends_in_one_line_and_its_summary(int jobs)
    {
        using var game = new FaultProcess();

        var (exit, stdout, stderr) = game.Run("simulate", "--players", "2", "--matches", "40", "--jobs", jobs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", "/dev/full");

        Assert.Equal(1, exit);
        Assert.Contains("simulate: cannot write the trace to /dev/full", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.StartsWith("matches ", stdout);
    }

    [Fact]
    public void A_trace_that_stops_taking_bytes_stops_tracing_and_the_match_plays_to_its_end()
    {
        Game game = null!;
        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()), seed: 7);
        using var disk = new FullAfter(20_000);
        using var trace = new MatchTrace(disk, ownsStream: false, host.App.Log);
        trace.Attach(game);
        var bot = new Bot(7, new BotJourney(VsComputer: true, Players: 4, Level: "hard"));

        host.Start(GameApp.FirstScene);
        for (var frame = 0; frame < 200_000 && !bot.Finished; frame++)
        {
            if (bot.Next(host.Scene, host.Time) is { } press)
            {
                host.Give(press);
            }

            host.Frame();
        }

        Assert.True(bot.Finished, "the match did not reach the results panel");
        Assert.Single(host.App.Log.Lines, l => l.StartsWith("Trace: cannot write the trace", StringComparison.Ordinal));
    }

    [FullDiskWindowFact]
    public void A_full_disk_under_the_log_never_stops_the_game()
    {
        using var game = new FaultProcess();
        Directory.CreateDirectory(game.StateFolder);
        game.Wrapper.AddRange(FullDiskWindowFactAttribute.FullStateFolder(game.StateFolder));

        var (exit, stdout, stderr) = game.Run("--frames", "30");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
    }

    [FullDiskWindowFact]
    public void A_full_disk_keeps_the_previous_runs_logs_as_they_were()
    {
        // Run twice on the full disk: the last good log and the one before it must both survive.
        using var game = new FaultProcess();
        Directory.CreateDirectory(game.StateFolder);
        game.Wrapper.AddRange(FullDiskWindowFactAttribute.FullStateFolder(game.StateFolder,
            "mkdir -p Ludo && echo 'the last run' > Ludo/ludo.log && echo 'the run before' > Ludo/ludo.old.log && " +
            "{ head -c 1M /dev/zero > fill 2>/dev/null; true; } && \"$@\" && \"$@\" && cat Ludo/ludo.log Ludo/ludo.old.log && ls Ludo"));

        var (exit, stdout, stderr) = game.Run("--frames", "30");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Equal(["the last run", "the run before", "ludo.lock", "ludo.log", "ludo.old.log"], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [StraceFact]
    public void The_saved_match_s_folder_is_flushed_after_each_rename_into_it()
    {
        // A power cut keeps a rename only once the folder itself is on disk: every rename of the save is followed
        // by a flush of its folder. The headless game plays one match on the state folder: its saves are the
        // window's own, and ptrace leaves the window's GL threads out of it.
        using var game = new FaultProcess();
        var folder = Directory.CreateDirectory(game.StateFolder).FullName;
        var calls = Path.Combine(game.Folder, "calls");
        var start = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", calls, "--", "dotnet", Path.Combine(AppContext.BaseDirectory, "Ludo.HeadlessGame.dll"), folder, "3", "1" })
        {
            start.ArgumentList.Add(a);
        }

        using var run = Process.Start(start)!;
        var told = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(5)), "the headless game did not end its match");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {errors.Result}");
        var lines = File.ReadAllLines(calls);
        var renames = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("rename", StringComparison.Ordinal) && x.l.Contains($"{folder}/saved-match.json\"", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(renames);
        foreach (var (line, at) in renames)
        {
            var thread = line.Split(' ')[0];
            var open = lines.Skip(at + 1).First(l => l.StartsWith(thread + " ", StringComparison.Ordinal) && l.Contains("openat", StringComparison.Ordinal));
            Assert.Contains($"\"{folder}\", O_RDONLY", open);
            var fd = open[(open.LastIndexOf('=') + 1)..].Trim();
            Assert.Contains(lines.Skip(at + 1), l => l.StartsWith(thread + " ", StringComparison.Ordinal) && l.Contains($"fsync({fd})", StringComparison.Ordinal));
        }

        GC.KeepAlive(told);
    }

    [Fact]
    public async Task Simulate_takes_any_number_of_matches_without_sizing_for_them()
    {
        var start = new ProcessStartInfo("dotnet", [GameProcess.GameDll, "simulate", "--players", "2", "--matches", "2147483647", "--jobs", "2"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var run = Process.Start(start)!;
        var stderr = run.StandardError.ReadToEndAsync();
        try
        {
            // It plays until it is stopped; it used to die at once sizing an array for every match.
            var ended = run.WaitForExit(5000);
            Assert.False(ended, ended ? $"it ended: {await stderr}" : null);
            run.Refresh();
            Assert.True(run.WorkingSet64 < 400L << 20, $"{run.WorkingSet64 >> 20} MB after 5 s");
        }
        finally
        {
            run.Kill(entireProcessTree: true);
            run.WaitForExit();
        }
    }

    /// <summary>A stream that takes so many bytes and then reports the disk full, as /dev/full does from the first.</summary>
    private sealed class FullAfter(int room) : Stream
    {
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => written;

        public override long Position { get => written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (written + buffer.Length > room)
            {
                throw new IOException("No space left on device");
            }

            written += buffer.Length;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>A window test whose state folder is a tiny full tmpfs: it needs unshare -m and mount (root or user namespaces).</summary>
public sealed class FullDiskWindowFactAttribute : FactAttribute
{
    public FullDiskWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (Skip is null && !ci && (OperatingSystem.IsWindows() || !FaultProcess.Works("unshare", [.. FullStateFolder("/tmp")[1..], "true"])))
        {
            Skip = "cannot fill a folder here (unshare -m and mount need root or user namespaces)";
        }
    }

    /// <summary>
    /// A wrapper that mounts an 8 KB tmpfs over <paramref name="folder"/>, fills it, then runs the game; or, given
    /// <paramref name="then"/>, runs that shell text in the folder instead ("$*" is the game's command).
    /// </summary>
    public static string[] FullStateFolder(string folder, string? then = null) =>
        ["unshare", "-m", "sh", "-c", $"mount -t tmpfs -o size=8k none '{folder}' && cd '{folder}' && " +
            (then ?? "head -c 1M /dev/zero > fill 2>/dev/null; exec \"$@\""), "sh"];
}

/// <summary>A test that watches the game's system calls with strace; skipped where there is none, except in CI.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && (!OperatingSystem.IsLinux() || !FaultProcess.Works("strace", "-qq", "true")))
        {
            Skip = "no strace here (.ci/run installs it)";
        }
    }
}

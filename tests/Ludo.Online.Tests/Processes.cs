using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Online.Tests;

/// <summary>A program of this solution run as its own process from the test's folder, killed when disposed.</summary>
public sealed class Proc : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];

    // Set at every line either stream gives and when the process ends: waits look again then, not at a guess.
    private readonly AutoResetEvent changed = new(false);

    private Proc(string dll, IEnumerable<string> args, string? input)
        : this(["dotnet", Path.Combine(AppContext.BaseDirectory, dll), .. args], input)
    {
    }

    private Proc(IEnumerable<string> command, string? input, string? folder = null)
    {
        // Started under nice, so that every thread of the servers and clients under test, not only the first, yields
        // the processor to the suite running beside them.
        var start = new ProcessStartInfo("nice")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-n10");
        foreach (var a in command)
        {
            start.ArgumentList.Add(a);
        }

        if (folder is not null)
        {
            start.WorkingDirectory = folder;
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Add(output, e.Data);
        process.ErrorDataReceived += (_, e) => Add(errors, e.Data);
        process.Exited += (_, _) => changed.Set();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (input is not null)
        {
            process.StandardInput.WriteLine(input);
        }

        process.StandardInput.Close();
    }

    public string[] Output => Lines(output);

    public string[] Errors => Lines(errors);

    public bool Exited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>The room server on a free loopback port, once it answers.</summary>
    public static (Proc Server, string Url) Server(params string[] args) => ServerAt($"http://127.0.0.1:{FreePort()}", args);

    /// <summary>The room server at the given address, once it answers: a server started again where it was.</summary>
    public static (Proc Server, string Url) ServerAt(string url, params string[] args)
    {
        var server = new Proc("Ludo.Server.dll", ["--urls", url, .. args], null);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        bool Answers()
        {
            try
            {
                return http.GetStringAsync(url + "/health").GetAwaiter().GetResult().StartsWith("ok", StringComparison.Ordinal);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }

        try
        {
            Eventually.Until(() => server.Exited || Answers(), $"answer from the server at {url}", why: server.Said);
            Assert.False(server.Exited, $"the server at {url} ended: {server.Said()}");
            return (server, url);
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Another program on the path, started in <paramref name="folder"/>.</summary>
    public static Proc Program(string folder, params string[] command) => new(command, null, folder);

    /// <summary>The game's command line (simulate …).</summary>
    public static Proc Game(IEnumerable<string> args, string? input = null) => new("Ludo.dll", args, input);

    /// <summary>Waits for the process to end; false when it had not within the time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }

        process.WaitForExit();
        return true;
    }

    /// <summary>Waits for a line of standard output holding the text; fails with everything the process said when it ended first.</summary>
    public void WaitForOutput(string text, TimeSpan timeout)
    {
        bool Seen() => Output.Any(l => l.Contains(text, StringComparison.Ordinal));
        Eventually.Until(() => Seen() || Exited, $"\"{text}\" from the process", timeout, changed, Said);
        if (!Seen())
        {
            // The process ended: its last lines may still be on their way through the pipe.
            process.WaitForExit();
            Assert.True(Seen(), $"the process ended ({process.ExitCode}) without \"{text}\": {Said()}");
        }
    }

    /// <summary>Everything the process wrote so far, both streams, for a failure's message.</summary>
    public string Said() => string.Join("\n", Output.Concat(Errors));

    /// <summary>Sends the process a signal by name: STOP freezes it whole, CONT wakes it.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        changed.Dispose();
    }

    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is not null)
        {
            lock (lines)
            {
                lines.Add(line);
            }

            changed.Set();
        }
    }

    private static string[] Lines(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}

/// <summary>The kernel's own list of this machine's TCP connections.</summary>
public static class Connections
{
    /// <summary>How many connections to the loopback port are open (established, whether or not it was accepted yet).</summary>
    public static int To(int port)
    {
        var hex = ":" + port.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Concat(File.Exists("/proc/net/tcp6") ? File.ReadLines("/proc/net/tcp6") : [])
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f.Length > 3 && f[2].EndsWith(hex, StringComparison.Ordinal) && f[3] == "01");
    }
}

/// <summary>
/// A redis-server (or redis-sentinel) of the test's own on a free loopback port, in a folder of its own; its lines
/// are kept, so a test waits for what it says. A server keeps an append-only file synced every second, as the
/// README runs it, and comes back from it when started again on its port. Killed, and its folder removed, when disposed.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly string program;
    private readonly string[] args;
    private readonly List<string> lines = [];
    private readonly AutoResetEvent said = new(false);
    private Process? process;

    /// <summary>A primary, or with <paramref name="replicaOf"/> its replica.</summary>
    public RedisServer(RedisServer? replicaOf = null)
    {
        Port = Proc.FreePort();
        Folder = Directory.CreateTempSubdirectory("ludo-redis-").FullName;
        program = "redis-server";
        args =
        [
            "--port", $"{Port}", "--bind", "127.0.0.1", "--dir", Folder, "--save", "", "--appendonly", "yes", "--appendfsync", "everysec", "--daemonize", "no",
            .. replicaOf is null ? Array.Empty<string>() : ["--replicaof", "127.0.0.1", $"{replicaOf.Port}"],
        ];
        Start();
        WaitFor(replicaOf is null ? "Ready to accept connections" : "MASTER <-> REPLICA sync: Finished with success");
    }

    private RedisServer(string service, RedisServer primary)
    {
        Port = Proc.FreePort();
        Folder = Directory.CreateTempSubdirectory("ludo-sentinel-").FullName;
        var conf = Path.Combine(Folder, "sentinel.conf");

        // Quick to give up on a primary, so that the test's failover takes seconds, not the default half minute.
        File.WriteAllLines(conf,
        [
            $"port {Port}", "bind 127.0.0.1", $"dir {Folder}",
            $"sentinel monitor {service} 127.0.0.1 {primary.Port} 2",
            $"sentinel down-after-milliseconds {service} 1000",
            $"sentinel failover-timeout {service} 5000",
        ]);
        program = "redis-sentinel";
        args = [conf];
        Start();
        WaitFor("+monitor master");
    }

    /// <summary>A sentinel watching <paramref name="primary"/> under the name <paramref name="service"/>.</summary>
    public static RedisServer Sentinel(string service, RedisServer primary) => new(service, primary);

    public int Port { get; }

    public string Folder { get; }

    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Null when redis-server and redis-sentinel are on the path, else why the tests that need them cannot run.</summary>
    public static string? Missing { get; } = new[] { "redis-server", "redis-sentinel" }
        .Where(p => !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, p))))
        .Select(p => $"{p} is not on PATH (Debian's {p} package; .ci/run installs it)")
        .FirstOrDefault();

    /// <summary>How many of its lines so far hold the text.</summary>
    public int Said(string text)
    {
        lock (lines)
        {
            return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits until <paramref name="count"/> of its lines hold the text.</summary>
    public void WaitFor(string text, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Said(text) < count)
        {
            if (DateTime.UtcNow > deadline || process!.HasExited)
            {
                lock (lines)
                {
                    throw new TimeoutException($"no \"{text}\" from {program} on {Port}: {string.Join(" | ", lines.TakeLast(20))}");
                }
            }

            said.WaitOne(200);
        }
    }

    /// <summary>Kills it at once, as a crash would: what the append-only file had not synced is lost.</summary>
    public void Kill()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    /// <summary>Starts it again on its port and folder, from its append-only file, once it answers.</summary>
    public void Restart()
    {
        Kill();
        var before = Said("Ready to accept connections");
        Start();
        WaitFor("Ready to accept connections", before + 1);
    }

    public void Dispose()
    {
        Kill();
        process?.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private void Start()
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        process?.Dispose();
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }

                said.Set();
            }
        };
        process.BeginOutputReadLine();
    }
}

/// <summary>A test with real processes that needs redis-server: skipped, with the reason, where there is none, except under CI, which installs it.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = Environment.GetEnvironmentVariable("CI") == "true" ? null : RedisServer.Missing;
}

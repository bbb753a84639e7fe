using Xunit.Sdk;

namespace Ludo.Tests.E2e;

/// <summary>
/// One end-to-end test's folder: its screenshots, the game's logs and output, and the profile folders the game
/// runs with. A failure leaves it in place and names it in the message; a journey that passes removes it
/// (set LUDO_E2E_KEEP=1 to keep every folder).
/// </summary>
internal sealed class Journey : IDisposable
{
    private static readonly string RunFolder = Path.Combine(Path.GetTempPath(), $"ludo-e2e-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}");
    private readonly XScreen screen;
    private int shots;
    private bool passed;

    public Journey(string name)
    {
        if (!Tools.HasX11)
        {
            throw new XunitException("CI=true but there is no X display: the end-to-end tests must run under xvfb-run, as .ci/run does");
        }

        if (Tools.Missing().ToArray() is { Length: > 0 } missing)
        {
            throw new XunitException($"CI=true but these tools are missing: {string.Join(", ", missing)}");
        }

        Folder = Path.Combine(RunFolder, name);
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }

        Directory.CreateDirectory(Folder);
        Profile = new Profile(Path.Combine(Folder, "profile"));
        screen = XScreen.Start();
    }

    public string Folder { get; }

    /// <summary>The journey's own X display: its games' windows, pointer and keys are on it and nowhere else.</summary>
    public string Display => screen.Display;

    /// <summary>The config, state, home and runtime folders every game of this journey runs with.</summary>
    public Profile Profile { get; }

    /// <summary>The path of the next screenshot, numbered in the order taken.</summary>
    public string NextShot(string step) => Path.Combine(Folder, $"{++shots:00}-{step}.png");

    /// <summary>Fails the journey with a message that says where its screenshots are.</summary>
    public XunitException Failure(string what) => new($"{what}\nScreenshots and the game's log: {Folder}");

    public void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw Failure(what);
        }
    }

    public void Passed() => passed = true;

    public void Dispose()
    {
        screen.Dispose();
        if (passed && Environment.GetEnvironmentVariable("LUDO_E2E_KEEP") != "1")
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
                if (!Directory.EnumerateFileSystemEntries(RunFolder).Any())
                {
                    Directory.Delete(RunFolder);
                }
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>The folders a game process gets instead of the user's own: settings, log, home and the sound runtime.</summary>
internal sealed class Profile
{
    public Profile(string folder)
    {
        Config = Path.Combine(folder, "config");
        State = Path.Combine(folder, "state");
        Home = Path.Combine(folder, "home");
        Runtime = Path.Combine(folder, "runtime");
        foreach (var f in new[] { Config, State, Home, Runtime })
        {
            Directory.CreateDirectory(f);
        }

        // PulseAudio insists on a runtime folder only its owner may enter.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Config { get; }

    public string State { get; }

    public string Home { get; }

    public string Runtime { get; }

    public string LogFile => Path.Combine(State, "Ludo", "ludo.log");
}

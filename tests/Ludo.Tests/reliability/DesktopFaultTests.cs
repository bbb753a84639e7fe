/*
 * Runs the real game with one part of its surroundings broken at a time: the config folder, sound,
 * fonts, the display or the log. Each test prepares a FaultProcess through its folders,
 * environment and wrapper command, and only then calls Run, since the game sees just what was set
 * before it started. The verdict comes from the exit code, the two output streams, the game's log
 * and the files left behind. Faults the game can live with must give exit code 0 and silent
 * streams, with any complaint in the log; fatal ones give exit code 1 and a message on standard
 * error. The attributes at the top decide which tests are skipped on a machine that cannot stage
 * the fault.
 */
using System.Text.Json;
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>A theory that needs a display: skipped without one, except in CI (CI=true), where a missing display is a failure.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Borrows the answer of WindowFactAttribute, so facts and theories follow one rule about when
    /// a display is missing.
    /// </summary>
    public WindowTheoryAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
    }
}

/// <summary>A window test that hides the system's fonts in a private mount namespace; skipped where that is not allowed, except in CI.</summary>
public sealed class NoFontsWindowFactAttribute : FactAttribute
{
    public NoFontsWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // The probe runs the very wrapper the test will use, with true in place of the game;
        // HideFonts[1..] leaves out unshare, which is passed as the tool. It runs only when a
        // display was found and outside CI, so in CI a missing right to mount fails the test
        // instead of skipping it.
        if (Skip is null && !ci && (OperatingSystem.IsWindows() || !FaultProcess.Works("unshare", [.. DesktopFaultTests.HideFonts[1..], "true"])))
        {
            Skip = "cannot hide the fonts here (unshare -m and mount need root or user namespaces)";
        }
    }
}

/// <summary>The real game when parts of the desktop are missing or broken: it starts, says why in one line, and keeps the player's settings.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Trait("Needs", "display")]
public sealed class DesktopFaultTests
{
    /// <summary>A private mount namespace with an empty /usr/share/fonts; the game's command follows.</summary>
    public static readonly string[] HideFonts = ["unshare", "-m", "sh", "-c", "mount -t tmpfs none /usr/share/fonts && exec \"$@\"", "sh"];

    // Root ignores permission bits; without these capabilities it is held to them like anyone else.
    private static readonly string[] AsOrdinaryUser = ["setpriv", "--bounding-set=-dac_override,-dac_read_search,-fowner", "--"];

    /// <summary>
    /// The second value is the text expected in the log's one Settings line; null means that the
    /// game has nothing to complain about and writes no such line.
    /// </summary>
    [WindowTheory]
    [InlineData("read-only, holding the level", "cannot write")]
    [InlineData("read-only, holding an unreadable file", "nor moved aside")]
    [InlineData("missing, three levels deep", null)]
    [InlineData("impossible to create", "cannot write")]
    public void The_config_folder_at_fault_never_stops_the_game(string fault, string? why)
    {
        using var game = new FaultProcess();
        byte[]? before = null;
        switch (fault)
        {
            case "read-only, holding the level":
            case "read-only, holding an unreadable file":
                Directory.CreateDirectory(game.ConfigFolder);
                // One content is good JSON, the other four bytes that do not parse. They are kept
                // to compare with the file after the run.
                before = fault.EndsWith("level", StringComparison.Ordinal) ? "{\"AILevel\": \"medium\"}"u8.ToArray() : [0x00, 0xff, 0x7b, 0x22];
                File.WriteAllBytes(game.SettingsPath, before);
                // Read and execute without write: the file inside can be opened, but nothing can
                // be created, renamed or deleted in the folder. This has to come after the file is
                // written, or an ordinary user could not put it there.
                File.SetUnixFileMode(game.ConfigFolder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
                if (FaultProcess.IsRoot)
                {
                    game.Wrapper.AddRange(AsOrdinaryUser);
                }

                break;
            case "missing, three levels deep":
                // None of a, b and config exists, so the game has to create the whole chain before
                // it can save.
                game.ConfigFolder = Path.Combine(game.Folder, "a", "b", "config");
                break;
            case "impossible to create":
                // A regular file stands where a parent folder is needed, so creating the config
                // folder fails whoever runs the test, root included, and no capabilities need
                // dropping.
                File.WriteAllText(Path.Combine(game.Folder, "file"), "");
                game.ConfigFolder = Path.Combine(game.Folder, "file", "config");
                break;
        }

        var (exit, stdout, stderr) = game.Run("--frames", "60", "--seed", "3");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        // Even a settings fault stays off the terminal; the log is the only place it is told.
        Assert.Empty(stdout + stderr);
        Assert.Contains("Scene loaded: Main Menu", game.Log);
        var lines = game.Log.Split('\n').Where(l => l.Contains("Settings:", StringComparison.Ordinal)).ToList();
        if (why is null)
        {
            Assert.Empty(lines);
            // No level was chosen in this run, so the file shows that the game made the folders
            // and saved its default, easy.
            Assert.Equal("easy", JsonDocument.Parse(File.ReadAllBytes(game.SettingsPath)).RootElement.GetProperty("AILevel").GetString());
        }
        else
        {
            Assert.Contains(why, Assert.Single(lines));
        }

        // Set only in the two read-only cases. The file must keep its bytes and be alone in the
        // folder, apart from a lock file, so neither a new version nor a copy set aside may
        // appear.
        if (before is not null)
        {
            Assert.Equal(before, File.ReadAllBytes(game.SettingsPath));
            Assert.Single(Directory.GetFiles(game.ConfigFolder), f => !f.EndsWith(".lock", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Complements the read-only cases above: there the permission bits refuse the write, here the
    /// mount does, and that reaches the program as a different kind of error.
    /// </summary>
    [FullDiskWindowFact]
    public void A_read_only_config_folder_is_said_to_be_unwritable_not_locked()
    {
        // A read-only file system fails the lock's open as a held lock does, with an IOException.
        using var game = new FaultProcess();
        Directory.CreateDirectory(game.ConfigFolder);
        File.WriteAllText(game.SettingsPath, "{\"AILevel\": \"medium\"}");
        // The folder is first bound onto itself because only a mount point can be remounted
        // read-only. The namespace is private, so outside it the folder stays writable and can be
        // cleaned up afterwards.
        game.Wrapper.AddRange(["unshare", "-m", "sh", "-c",
            $"mount --bind '{game.ConfigFolder}' '{game.ConfigFolder}' && mount -o remount,ro,bind '{game.ConfigFolder}' && exec \"$@\"", "sh"]);

        var (exit, stdout, stderr) = game.Run("--frames", "60", "--seed", "3");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
        var line = Assert.Single(game.Log.Split('\n'), l => l.Contains("Settings:", StringComparison.Ordinal));
        Assert.Contains("cannot write", line);
        // A message that the lock is held would send the player looking for another running game
        // when the folder is the trouble.
        Assert.DoesNotContain("held", line);
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        using var game = new FaultProcess();
        // Each way to a sound device is closed: the PulseAudio socket does not exist, the empty
        // ALSA configuration defines no device, and JACK is told not to start a server of its own.
        var emptyAlsa = Path.Combine(game.Folder, "asound.conf");
        File.WriteAllText(emptyAlsa, "");
        game.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(game.Folder, "no-pulse");
        game.Environment["ALSA_CONFIG_PATH"] = emptyAlsa;
        game.Environment["JACK_NO_START_SERVER"] = "1";

        var (exit, stdout, stderr) = game.Run("--frames", "60");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
        // Both texts must be in the same line, and in one line only, so a warning repeated every
        // frame would fail here.
        Assert.Single(game.Log.Split('\n'), l => l.Contains("Audio:", StringComparison.Ordinal) && l.Contains("runs silent", StringComparison.Ordinal));
    }

    [NoFontsWindowFact]
    public void Without_a_system_font_the_menu_is_drawn_with_the_built_in_one()
    {
        using var game = new FaultProcess();
        // The mount happens inside the wrapper, before the game starts, so the game finds an empty
        // font folder while the rest of the system keeps its fonts.
        game.Wrapper.AddRange(HideFonts);
        var shot = Path.Combine(game.Folder, "menu.png");

        var (exit, stdout, stderr) = game.Run("--frames", "30", "--screenshot", shot);

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
        Assert.Contains("Fonts: no system font found; using the built-in font", game.Log);
        var (_, _, pixels) = Png.Read(shot);
        // A blank window would give one colour or a few; a drawn menu has many more, from the
        // smoothed edges of its text among others.
        Assert.True(pixels.Distinct().Count() >= 32, "the menu looks blank");
    }

    [WindowFact]
    public void Without_fontconfig_the_game_still_finds_a_font_or_falls_back()
    {
        using var game = new FaultProcess();
        var emptyConfig = Path.Combine(game.Folder, "fonts.conf");
        File.WriteAllText(emptyConfig, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");
        game.Environment["FONTCONFIG_FILE"] = emptyConfig;
        // With the test's own folder as the whole PATH, fontconfig's tools cannot be found by name
        // either.
        game.Environment["PATH"] = game.Folder;

        var (exit, stdout, stderr) = game.Run("--frames", "30");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Empty(stdout + stderr);
        // Whether a font is found depends on the machine, so the test asks only for one Fonts line
        // and not for which outcome it reports.
        Assert.Single(game.Log.Split('\n'), l => l.Contains("Fonts:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain fact, since the display is meant to be out of reach and the test can run on a
    /// machine without one.
    /// </summary>
    [Fact]
    public void A_display_that_does_not_answer_gets_one_line_and_exit_code_1()
    {
        using var game = new FaultProcess();
        game.Environment["DISPLAY"] = ":4093";
        // Wayland is ruled out as well, or a running Wayland session could still give the game a
        // window.
        game.Environment["WAYLAND_DISPLAY"] = null;

        var (exit, stdout, stderr) = game.Run("--frames", "5");

        Assert.Equal(1, exit);
        Assert.Empty(stdout);
        Assert.Contains("cannot open the display :4093", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [WindowFact]
    public void An_unexpected_error_goes_to_the_log_with_its_stack_and_the_settings_stay()
    {
        using var game = new FaultProcess();
        Directory.CreateDirectory(game.ConfigFolder);
        // Hard rather than the default easy, so that settings overwritten with defaults during the
        // crash would show.
        File.WriteAllText(game.SettingsPath, "{\"AILevel\": \"hard\"}");

        // LUDO_DIAGNOSTIC_FAULT_FRAME makes the host throw in that frame: the only way to provoke a crash on purpose.
        game.Environment["LUDO_DIAGNOSTIC_FAULT_FRAME"] = "20";
        // The fault in frame 20 comes well before the 100 frames are over, so the run cannot end
        // normally first.
        var (exit, stdout, stderr) = game.Run("--frames", "100");

        Assert.Equal(1, exit);
        Assert.Empty(stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("unexpected error", line);
        // The terminal gets one line that leads to the log, and the exception with its stack is
        // looked for there. Renaming the host's Loop method or its namespace breaks the stack
        // check.
        Assert.Contains(game.LogPath, line);
        Assert.Contains("Unhandled exception: System.InvalidOperationException: diagnostic fault in frame 20", game.Log);
        Assert.Contains("   at Ludo.Hosts.Desktop.DesktopHost.Loop", game.Log);
        Assert.Equal("hard", JsonDocument.Parse(File.ReadAllBytes(game.SettingsPath)).RootElement.GetProperty("AILevel").GetString());
        Assert.Equal([game.SettingsPath], Directory.GetFiles(game.ConfigFolder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void With_no_log_file_an_unexpected_error_shows_its_stack_on_standard_error()
    {
        using var game = new FaultProcess();
        File.WriteAllText(Path.Combine(game.Folder, "file"), "");
        // The state folder would lie beneath a regular file, so it cannot be created and the log
        // has nowhere to go.
        game.StateFolder = Path.Combine(game.Folder, "file", "state");
        game.Environment["LUDO_DIAGNOSTIC_FAULT_FRAME"] = "5";

        var (exit, _, stderr) = game.Run("--frames", "100");

        Assert.Equal(1, exit);
        // With no log to point to, standard error must carry everything: that the log failed, the
        // error itself and its stack. Hence no check for a single line here.
        Assert.Contains("could not be written", stderr);
        Assert.Contains("diagnostic fault in frame 5", stderr);
        Assert.Contains("   at Ludo.Hosts.Desktop.DesktopHost.Loop", stderr);
    }
}

/*
 * Cuts the shell snippet out of the README, runs it with bash in a temporary folder laid out like
 * the unpacked game, and checks what it leaves under a temporary HOME. The test copies in only the
 * desktop file and the icon, so the game is never started: the path in the Exec line is compared
 * instead. Snippet finds the commands and ExecProgram undoes the quoting of the Exec line. Both
 * folders lie under one temporary directory, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Tests.Release;

/// <summary>The README's lines that put the unpacked game in the applications menu, run as a player would.</summary>
[Trait("Needs", "process")]
public sealed partial class MenuEntryTests : IDisposable
{
    /// <summary>
    /// The game's folder and the HOME the snippet writes to are both made in here, so the
    /// developer's own menu is left alone.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-menu-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The names grow harder to quote: a plain one, one with spaces and parentheses, and one with a
    /// percent sign and an apostrophe, which both the shell and the Exec line have to carry
    /// through. A slash in the name makes a nested folder.
    /// </summary>
    [Theory]
    [InlineData("Ludo-1.0.0-linux-x64")]
    [InlineData("My Games/Ludo 1.0 (x64)")]
    [InlineData("100% games/it's Ludo")]
    public void The_menu_entry_starts_the_game_wherever_it_was_unpacked(string unpacked)
    {
        var game = Directory.CreateDirectory(Path.Combine(folder, unpacked)).FullName;
        File.Copy(Path.Combine(PublishedBuild.Root, "packaging", "ludo.desktop"), Path.Combine(game, "ludo.desktop"));
        File.Copy(Path.Combine(PublishedBuild.Root, "packaging", "ludo.png"), Path.Combine(game, "ludo.png"));
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;

        // With -e the first failing command ends the snippet and with -u an unset variable does,
        // so a broken step shows as a non-zero exit code. The snippet travels as one argument and
        // needs no quoting here.
        var start = new ProcessStartInfo("bash", ["-euc", Snippet()]) { WorkingDirectory = game, UseShellExecute = false, RedirectStandardError = true };
        start.Environment["HOME"] = home;
        using (var run = Process.Start(start)!)
        {
            // Read to the end before waiting: a process that fills the pipe would otherwise block
            // and never exit.
            var error = run.StandardError.ReadToEnd();
            run.WaitForExit();
            Assert.True(run.ExitCode == 0, error);
        }

        var entry = File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "ludo.desktop"));
        Assert.Equal(Path.Combine(game, "Ludo"), ExecProgram(Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))));
        Assert.Contains("[Desktop Entry]", entry[0]);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "ludo.png")));
    }

    /// <summary>The code block after "applications menu" in the README's Install section.</summary>
    private static string Snippet()
    {
        var readme = File.ReadAllText(Path.Combine(PublishedBuild.Root, "README.md"));
        var match = SnippetBlock().Match(readme);
        Assert.True(match.Success, "the README's menu snippet was not found");
        // Each line is trimmed, so a code block indented in the README still runs.
        return string.Join('\n', match.Groups[1].Value.Split('\n').Select(l => l.Trim()));
    }

    /// <summary>The program of an Exec line, read as the desktop entry format says: "…" with \" \` \$ \\ escaped, %% for %.</summary>
    private static string ExecProgram(string line)
    {
        var value = line["Exec=".Length..];
        if (value.StartsWith('"'))
        {
            var end = value.LastIndexOf('"');
            // Backslashes go first and doubled percent signs last, for both forms: "/tmp/100%%
            // games/it's Ludo/Ludo" in quotes becomes /tmp/100% games/it's Ludo/Ludo.
            value = Regex.Replace(value[1..end], @"\\([""`$\\])", "$1");
        }
        else
        {
            // Unquoted, a space ends the program and starts its arguments.
            value = value.Split(' ')[0];
        }

        return value.Replace("%%", "%", StringComparison.Ordinal);
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so group 1 holds this one block. Rewording the sentence before the block in the
    /// README breaks the match.
    /// </summary>
    [GeneratedRegex(@"applications menu, run in the unpacked folder:\s*```\s*\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex SnippetBlock();
}

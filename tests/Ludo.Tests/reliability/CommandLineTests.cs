/*
 * Checks the command line at two depths. The table of mistakes goes through Program.Parse inside
 * the test process, which is quick and shows the exact message. The other tests start the real
 * game through FaultProcess and judge its exit code, its output and whether a log appeared. Each
 * of those sets up its FaultProcess first, wrapper included, and then calls Run.
 */
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The command line of the window and of `simulate`: every mistake is one plain line naming the option and what
/// it takes (no .NET type names), a file that could not be written is found with the other mistakes, before
/// any window, and the seed takes one range in both.
/// </summary>
[Trait("Needs", "process")]
public sealed class CommandLineTests
{
    /// <summary>Command ("" the window's, or "simulate"), the one message expected (null: none), and the option and value given.</summary>
    public static TheoryData<string, string?, string, string> Mistakes => new()
    {
        { "", "--trace: cannot write /proc/x (the folder /proc takes no new file)", "--trace", "/proc/x" },
        { "", "--trace: needs a file name", "--trace", "" },
        { "", "--trace: /tmp is a folder, not a file", "--trace", "/tmp" },
        { "", "--screenshot: cannot write /proc/x.png (the folder /proc takes no new file)", "--screenshot", "/proc/x.png" },
        { "", "--screenshot: needs a .png file name, not x.txt", "--screenshot", "x.txt" },
        { "", "--screenshot: cannot write /nonexistent/dir/x.png: no folder /nonexistent/dir", "--screenshot", "/nonexistent/dir/x.png" },
        { "", "--replay: \"\": no file name", "--replay", "" },
        { "", "--replay: /dev/zero: it is a character device, not a regular file", "--replay", "/dev/zero" },
        { "", "--replay: /tmp: it is a folder, not a regular file", "--replay", "/tmp" },
        { "", null, "--replay", "12" },
        { "", "--frames must be a whole number from 1 to 2147483647, not 0", "--frames", "0" },
        { "", "--seed needs a whole number, not \"x\"", "--seed", "x" },
        { "", null, "--seed", "3000000000" },
        { "", null, "--trace", "a/folder/not/there/yet.jsonl" },
        { "simulate", "--mode must be friends or ai, not \"robots\"", "--mode", "robots" },
        { "simulate", "--level must be easy, medium, hard or expert, not \"insane\"", "--level", "insane" },
        { "simulate", "--jobs must be a whole number from 1 to 1024, not 10000", "--jobs", "10000" },
        { "simulate", "--players needs a whole number from 2 to 4, not \"four\"", "--players", "four" },
        { "simulate", "--matches must be a whole number from 1 to 2147483647, not 99999999999", "--matches", "99999999999" },
        { "simulate", "--seed needs a whole number, not \"1.5\"", "--seed", "1.5" },
        { "simulate", null, "--seed", "3000000000" },
        { "simulate", "--trace: /tmp is a folder, not a file", "--trace", "/tmp" },
        { "simulate", "--room needs --server: the room is on a room server", "--room", "ABCDEFG" },
        { "simulate", "--seat needs --room", "--seat", "RED" },
        { "simulate", "--trace: cannot write /proc/x (the folder /proc takes no new file)", "--trace", "/proc/x" },
    };

    /// <summary>
    /// Each row of Mistakes gives one option and one value, and the whole message is compared, so
    /// any change of wording in the program has to be made in the table too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_found_with_the_arguments_in_one_plain_line(string command, string? says, string option, string value)
    {
        // Keyed by option, so that a row replaces a default instead of giving the option twice:
        // for --players four the arguments are simulate --players four --matches 1.
        var args = new Dictionary<string, string>();
        if (command == "simulate")
        {
            // Good values for the players and matches, so that the row's own option is the only
            // thing left to complain about.
            args["--players"] = "2";
            args["--matches"] = "1";
        }

        args[option] = value;
        // The window has no command word, so an empty command adds no argument at all rather than
        // an empty one.
        var parsed = Program.Parse([.. command.Length > 0 ? [command] : Array.Empty<string>(), .. args.SelectMany(a => new[] { a.Key, a.Value })]);

        // SingleOrDefault gives null when there is no error, which is what a row with a null
        // message expects, and throws when there are two, so a mistake reported twice fails as
        // well.
        Assert.Equal(says, parsed.Errors.Select(e => e.Message).SingleOrDefault());
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_one_line_and_exit_code_2_before_any_window()
    {
        using var game = new FaultProcess();

        // /tmp exists but is a folder, so it can never be opened as a trace file.
        var (exit, stdout, stderr) = game.Run("--frames", "5", "--trace", "/tmp");

        Assert.Equal(Program.BadArguments, exit);
        Assert.Empty(stdout);
        Assert.Contains("--trace: /tmp is a folder", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The log file serves as the sign that the game got as far as its window; none may exist
        // after a refused command line.
        Assert.False(File.Exists(game.LogPath), "the window started");
    }

    [Theory]
    [InlineData("@/etc/passwd")]
    [InlineData("simulate", "--players", "2", "--matches", "1", "@/etc/passwd")]
    [InlineData("check-trace", "@/etc/passwd")]
    public void An_argument_starting_with_at_is_no_response_file(params string[] args)
    {
        using var game = new FaultProcess();

        var (exit, stdout, stderr) = game.Run(args);

        Assert.Equal(Program.BadArguments, exit);
        // Both streams are joined, so the message may come on either one but must be the only
        // line.
        var line = Assert.Single((stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("@/etc/passwd", line);
        // /etc/passwd has an entry for root, so that word in the output would mean the file had
        // been opened and its text repeated.
        Assert.DoesNotContain("root", line);
    }

    [Fact]
    public void Without_raylib_s_library_the_game_says_so_in_one_line()
    {
        // The game's own files without the runtimes folder that holds raylib's native library.
        using var game = new FaultProcess();
        var bare = Directory.CreateDirectory(Path.Combine(game.Folder, "bare")).FullName;
        // The files are named one by one to keep the native library out. An assembly the game
        // comes to need at its start has to be added here, or the bare copy fails for another
        // reason than the one tested.
        foreach (var file in new[] { "Ludo.dll", "Ludo.Engine.dll", "Ludo.Desktop.dll", "Ludo.deps.json", "Ludo.runtimeconfig.json", "Raylib-cs.dll", "System.CommandLine.dll", "extras.json" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(bare, file));
        }

        // The wrapper drops the usual "dotnet Ludo.dll" and starts the bare copy instead.
        game.Wrapper.AddRange(["sh", "-c", "shift 2; exec dotnet \"$0\" \"$@\"", Path.Combine(bare, "Ludo.dll")]);

        // In sh -c the first word after the script is $0, here the bare Ludo.dll, and the rest are
        // $@. After the shift what runs is dotnet, the bare Ludo.dll and then --frames 5.
        var (exit, _, stderr) = game.Run("--frames", "5");

        // The arguments are good, so this is the general failure code 1 and not BadArguments.
        Assert.Equal(1, exit);
        Assert.Contains("cannot load raylib's native library", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}

using Ludo.Tests.Desktop;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The window's command line: a file it could not write is found with the other mistakes, before any window,
/// in one line and exit code 2; the seed takes the same range as `simulate`'s.
/// </summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--trace: cannot write /proc/x (the folder /proc takes no new file)", "--trace", "/proc/x")]
    [InlineData("--trace: needs a file name", "--trace", "")]
    [InlineData("--trace: /tmp is a folder, not a file", "--trace", "/tmp")]
    [InlineData("--screenshot: cannot write /proc/x.png (the folder /proc takes no new file)", "--screenshot", "/proc/x.png")]
    [InlineData("--screenshot: needs a .png file name, not x.txt", "--screenshot", "x.txt")]
    [InlineData("--frames must be a whole number from 1 to 2147483647, not 0", "--frames", "0")]
    [InlineData("--seed needs a whole number, not \"x\"", "--seed", "x")]
    [InlineData(null, "--seed", "3000000000")]
    [InlineData(null, "--trace", "a/folder/not/there/yet.jsonl")]
    public void A_mistake_is_found_with_the_arguments(string? says, string option, string value)
    {
        var parsed = Program.BuildCommand().Parse([option, value]);

        Assert.Equal(says, parsed.Errors.Select(e => e.Message).SingleOrDefault());
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_one_line_and_exit_code_2_before_any_window()
    {
        using var game = new FaultProcess();

        var (exit, stdout, stderr) = game.Run("--frames", "5", "--trace", "/tmp");

        Assert.Equal(Program.BadArguments, exit);
        Assert.Empty(stdout);
        Assert.Contains("--trace: /tmp is a folder", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(game.LogPath), "the window started");
    }

    [Fact]
    public void Without_raylib_s_library_the_game_says_so_in_one_line()
    {
        // The game's own files without the runtimes folder that holds raylib's native library.
        using var game = new FaultProcess();
        var bare = Directory.CreateDirectory(Path.Combine(game.Folder, "bare")).FullName;
        foreach (var file in new[] { "Ludo.dll", "Ludo.deps.json", "Ludo.runtimeconfig.json", "Raylib-cs.dll", "System.CommandLine.dll", "extras.json" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(bare, file));
        }

        // The wrapper drops the usual "dotnet Ludo.dll" and starts the bare copy instead.
        game.Wrapper.AddRange(["sh", "-c", "shift 2; exec dotnet \"$0\" \"$@\"", Path.Combine(bare, "Ludo.dll")]);

        var (exit, _, stderr) = game.Run("--frames", "5");

        Assert.Equal(1, exit);
        Assert.Contains("cannot load raylib's native library", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}

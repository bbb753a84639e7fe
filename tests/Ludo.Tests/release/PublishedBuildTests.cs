using System.Diagnostics;
using Ludo.Tests.Desktop;

namespace Ludo.Tests.Release;

/// <summary>
/// The player's Linux build (scripts/publish linux-x64), started from its own folder with no .NET on the PATH,
/// opens the menu under Xvfb. Publishing takes a while, so the test uses a build that is already there, or
/// makes one first when LUDO_TEST_PUBLISH=1.
/// </summary>
[Trait("Needs", "display")]
public class PublishedBuildTests
{
    [PublishedBuildFact]
    public void Linux_build_opens_the_menu_without_dotnet()
    {
        var build = PublishedBuild.Folder;
        if (PublishedBuild.PublishRequested)
        {
            PublishedBuild.Publish();
        }

        Assert.True(File.Exists(Path.Combine(build, "Ludo")), $"no published game in {build}");
        Assert.True(File.Exists(Path.Combine(build, "libraylib.so")), "raylib's native library is not beside the game");

        var shot = Path.Combine(Path.GetTempPath(), $"ludo-published-{Environment.ProcessId}.png");
        var config = Directory.CreateTempSubdirectory("ludo-published-config").FullName;
        File.Delete(shot);
        try
        {
            var (exit, output) = PublishedBuild.RunWithoutDotnet(build, config, "--frames", "30", "--screenshot", shot);
            Assert.True(exit == 0, $"the game exited {exit}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

            // The menu is drawn, not a blank or black window: the picture holds the game's background and
            // its blue buttons.
            var (width, height, pixels) = Png.Read(shot);
            Assert.True(width > 0 && height > 0, "the screenshot could not be read");
            Assert.True(CountNear(width, height, pixels, 0x1E2A3A) > width * height / 160, "the menu's background is missing");
            Assert.True(CountNear(width, height, pixels, 0x3B82C4) > 30, "no button face is drawn");
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>How many pixels, of every fourth in each direction, are within a small distance of a colour.</summary>
    private static int CountNear(int width, int height, uint[] pixels, int rgb)
    {
        var count = 0;
        for (var y = 0; y < height; y += 4)
        {
            for (var x = 0; x < width; x += 4)
            {
                var c = pixels[(y * width) + x];
                if (Math.Abs((int)((c >> 16) & 0xFF) - ((rgb >> 16) & 0xFF)) + Math.Abs((int)((c >> 8) & 0xFF) - ((rgb >> 8) & 0xFF)) + Math.Abs((int)(c & 0xFF) - (rgb & 0xFF)) < 24)
                {
                    count++;
                }
            }
        }

        return count;
    }
}

/// <summary>Runs only where the published Linux build can be tried: a build (or the wish for one) and Xvfb.</summary>
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public PublishedBuildFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the published build is tried on Linux only";
        }
        else if (!PublishedBuild.PublishRequested && !File.Exists(Path.Combine(PublishedBuild.Folder, "Ludo")))
        {
            Skip = $"no published Linux build in {PublishedBuild.Folder}: run scripts/publish linux-x64, or set LUDO_TEST_PUBLISH=1";
        }
        else if (PublishedBuild.Find("xvfb-run") is null)
        {
            Skip = "xvfb-run is not installed (Debian package xvfb)";
        }
    }
}

internal static class PublishedBuild
{
    public static readonly string Root = FindRoot();

    public static string Folder => Path.Combine(Root, "artifacts", "publish", "linux-x64");

    public static bool PublishRequested => Environment.GetEnvironmentVariable("LUDO_TEST_PUBLISH") == "1";

    public static void Publish()
    {
        var (exit, output) = Run(new ProcessStartInfo(Path.Combine(Root, "scripts", "publish"), ["linux-x64", "--no-archive"]) { WorkingDirectory = Root });
        Assert.True(exit == 0, $"scripts/publish failed:\n{output}");
    }

    /// <summary>
    /// Starts the game from its folder under Xvfb with the .NET install out of reach: not on the PATH, no
    /// DOTNET_ROOT, and, where the system lets us (root), its folder hidden behind an empty one.
    /// </summary>
    public static (int Exit, string Output) RunWithoutDotnet(string build, string configDir, params string[] args)
    {
        var path = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(ShadowWithoutDotnet));
        var dotnetRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        List<string> command = ["env", "-u", "DOTNET_ROOT", $"PATH={path}", $"LUDO_CONFIG_DIR={configDir}", "./Ludo", .. args];
        if (Environment.UserName == "root" && Find("unshare") is not null)
        {
            command = ["unshare", "--mount", "sh", "-c", $"mount -t tmpfs none '{dotnetRoot}' && exec \"$@\"", "sh", .. command];
        }

        var start = new ProcessStartInfo(Find("xvfb-run")!, ["-a", "-s", "-screen 0 1600x1000x24", .. command]) { WorkingDirectory = build };
        start.Environment.Remove("DOTNET_ROOT");
        return Run(start);
    }

    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    /// <summary>A PATH entry as it is, or, when it holds dotnet, a folder of links to everything else in it.</summary>
    private static string ShadowWithoutDotnet(string dir)
    {
        if (!File.Exists(Path.Combine(dir, "dotnet")))
        {
            return dir;
        }

        var shadow = Path.Combine(Path.GetTempPath(), "ludo-path-without-dotnet", dir.Trim('/').Replace('/', '_'));
        if (!Directory.Exists(shadow))
        {
            var building = shadow + $".{Environment.ProcessId}";
            Directory.CreateDirectory(building);
            foreach (var file in Directory.EnumerateFileSystemEntries(dir))
            {
                if (Path.GetFileName(file) != "dotnet")
                {
                    File.CreateSymbolicLink(Path.Combine(building, Path.GetFileName(file)), file);
                }
            }

            try
            {
                Directory.Move(building, shadow);
            }
            catch (IOException)
            {
                Directory.Delete(building, recursive: true); // another run made it first
            }
        }

        return shadow;
    }

    private static (int Exit, string Output) Run(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out after 3 minutes");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Ludo.slnx) was not found");
    }
}

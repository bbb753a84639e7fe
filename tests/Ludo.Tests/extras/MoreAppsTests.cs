/*
 * Follows the store link from the tap on its button to the process that would be started. The
 * scene tests use ExtrasFixture's menu with an opener that records or fails, while the
 * SystemOpener tests check the start info it builds for each platform and hand it a fake starter,
 * so no browser opens.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Extras;

namespace Ludo.Tests.Extras;

public sealed class MoreAppsTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/developer?id=Bright+Pebble+Games", true)]
    [InlineData("http://example.com/games", true)]
    [InlineData("HTTPS://Example.COM/games", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/games", false)]
    [InlineData("/store/games", false)]
    [InlineData("store/games", false)]
    [InlineData("not an address at all", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, bool opens)
    {
        var opened = new List<string>();
        var host = ExtrasFixture.Host(settings: ExtrasSettings.Defaults with { StorePageAddress = address }, opener: ExtrasFixture.Recording(opened));
        host.Start(ExtrasFixture.Menu);

        // The tap lands whatever the address is; a bad one is refused after the press, not by
        // taking the button away.
        Assert.True(host.Tap(MoreApps.ButtonName));

        if (opens)
        {
            Assert.Equal([new Uri(address).AbsoluteUri], opened);
            Assert.DoesNotContain(host.App.Log.Lines, l => l.StartsWith("More games", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(opened);
            // The log quotes the setting as written, so an empty address shows as a pair of
            // quotes.
            Assert.Contains($"More games: \"{address}\" is not an http or https address; not opened", host.App.Log.Lines);
        }
    }

    [Fact]
    public void Store_link_plays_no_sound()
    {
        var host = ExtrasFixture.Host(opener: ExtrasFixture.Recording([]));
        host.Start(ExtrasFixture.Menu);

        host.Tap(MoreApps.ButtonName);
        // A second of frames gives a delayed sound the chance to show up before the list is
        // checked.
        host.RunSeconds(1);

        Assert.Empty(host.Audio.Played);
    }

    [Theory]
    [InlineData("LINUX", "xdg-open")]
    [InlineData("OSX", "open")]
    [InlineData("FREEBSD", "xdg-open")]
    public void Outside_windows_the_opener_runs_without_a_shell_with_the_address_as_one_argument(string platform, string program)
    {
        // Spaces, $(…), & and ; mean something to a shell, so this address would be split or run
        // if one were involved; it must arrive as one untouched ArgumentList entry.
        const string address = "https://example.com/a%20b?x=1&y=$(rm -rf ~);z";

        var info = SystemOpener.StartInfoFor(address, OSPlatform.Create(platform));

        Assert.False(info.UseShellExecute);
        Assert.Equal(program, info.FileName);
        Assert.Equal([address], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void On_windows_the_shell_hands_the_address_to_its_default_handler()
    {
        var info = SystemOpener.StartInfoFor("https://example.com/games", OSPlatform.Windows);

        // With the shell in use the address itself is the file name, and there is no program or
        // argument to name.
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://example.com/games", info.FileName);
        Assert.Empty(info.ArgumentList);
    }

    [Fact]
    public void System_opener_starts_what_it_built_for_this_machine()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new SystemOpener(new DebugLog(), info =>
        {
            started.Add(info);
            return true;
        });

        Assert.True(opener.Open("https://example.com/games"));

        var only = Assert.Single(started);
        Assert.Equal(OperatingSystem.IsWindows(), only.UseShellExecute);
    }

    [Fact]
    public void A_failed_open_is_logged_shows_the_address_until_ok_and_the_game_goes_on()
    {
        // Assigned in two steps because the opener needs the host's log and the host needs an
        // opener; the lambda reads the variable only when a tap calls it.
        Func<string, bool> open = null!;
        var host = ExtrasFixture.Host(opener: address => open(address));
        // Process.Start throws this exception type when the program is not found.
        open = new SystemOpener(host.App.Log, _ => throw new Win32Exception(2, "No such file or directory")).Open;
        host.Start(ExtrasFixture.Menu);

        host.Tap(MoreApps.ButtonName);
        var note = host.Scene.Find(MoreApps.NoteName)!;
        Assert.True(note.ActiveInHierarchy);
        host.Tap(MoreApps.ButtonName); // under the note's card: a press does not reach it
        host.Tap($"{MoreApps.NoteName}OkButton");
        Assert.False(note.ActiveInHierarchy);
        host.Tap(MoreApps.ButtonName);
        host.RunSeconds(1);

        var lines = host.App.Log.Lines;
        // Three taps but two failures: the middle tap was stopped by the open note.
        Assert.Equal(2, lines.Count(l => l.StartsWith("More games: cannot start", StringComparison.Ordinal) && l.Contains("No such file or directory", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l == $"More games: nothing could open {ExtrasSettings.Defaults.StorePageAddress}"));
        Assert.Equal(ExtrasFixture.Menu, host.Scene.Name);

        Assert.True(note.ActiveInHierarchy);
        Assert.Contains(ExtrasSettings.Defaults.StorePageAddress, host.Draw().Texts);
        // Escape closes the note just as its OK button did above.
        host.PressKeys(Key.Escape);
        Assert.False(note.ActiveInHierarchy);
    }

    [Fact]
    public void An_opener_that_starts_nothing_is_logged()
    {
        var log = new DebugLog();

        // A starter that returns false without throwing must still end in a false result and one
        // log line.
        Assert.False(new SystemOpener(log, _ => false).Open("https://example.com/games"));
        Assert.Single(log.Lines, l => l.EndsWith("did not start", StringComparison.Ordinal));
    }
}

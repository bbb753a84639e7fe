using System.Reflection;
using Ludo.Engine;
using Ludo.Hosts.Desktop;
using Ludo.Hosts.Headless;
using Ludo.Rules;

namespace Ludo.Tests.Engine;

/// <summary>
/// The layers as the built assemblies see them: what each one's code actually calls into. A project reference
/// added later and used shows here even where the build would let it pass.
/// </summary>
public class FenceTests
{
    public static TheoryData<string, string[]> Layers => new()
    {
        { "rules", [] },
        { "engine", [] },
        { "headless", ["Ludo.Engine"] },
        { "desktop", ["Ludo.Engine", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_calls_only_what_lies_below_it(string layer, string[] allowed)
    {
        var own = References(AssemblyOf(layer)).Where(n => n.StartsWith("Ludo", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));

        Assert.Equal(allowed, own.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_game_calls_raylib_only_through_the_desktop_host()
    {
        var game = References(typeof(Program).Assembly).ToList();

        Assert.Contains("Ludo.Desktop", game);
        Assert.DoesNotContain("Raylib-cs", game);
    }

    private static Assembly AssemblyOf(string layer) => layer switch
    {
        "rules" => typeof(Match).Assembly,
        "engine" => typeof(AppRun).Assembly,
        "headless" => typeof(HeadlessHost).Assembly,
        "desktop" => typeof(DesktopHost).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(layer)),
    };

    private static IEnumerable<string> References(Assembly assembly) => assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
}

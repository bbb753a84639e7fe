using Ludo.Tools;

namespace Ludo.Tests.Reliability;

/// <summary>
/// The plain command lines read without the parser: each is read exactly as the parser reads it, and anything
/// unusual or mistaken is left to the parser, so its words for mistakes stay the only ones.
/// </summary>
public sealed class WindowOptionsTests
{
    public static TheoryData<string> Plain =>
    [
        "",
        "--frames 1",
        "--frames 30 --bot --seed 7 --frame-stats",
        "--screenshot menu.png --frames 2",
        "--resume --verbose",
        "--replay 12 --trace a/folder/not/there/yet.jsonl",
        "--seed 3000000000 --replay 7",
    ];

    public static TheoryData<string> LeftToTheParser =>
    [
        "--frames 0",
        "--frames 2 --frames 3",
        "--frames",
        "--frames x",
        "--seed -3",
        "--bot true",
        "--frames=1",
        "--screenshot x.txt",
        "--trace /tmp",
        "--screenshot not/there/menu.png",
        "--replay not-there.json",
        "@args.rsp",
        "--unknown",
        "simulate --players 2 --matches 1",
    ];

    [Theory]
    [MemberData(nameof(Plain))]
    public void A_plain_command_line_is_read_as_the_parser_reads_it(string line)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var parsed = Program.Parse(args);
        Assert.Empty(parsed.Errors);

        var expected = new WindowOptions(
            parsed.GetValue<long?>("--frames"), parsed.GetValue<string?>("--screenshot"), parsed.GetValue<long?>("--seed"),
            parsed.GetValue<bool>("--verbose"), parsed.GetValue<bool>("--bot"), parsed.GetValue<bool>("--frame-stats"),
            parsed.GetValue<string?>("--trace"), parsed.GetValue<bool>("--resume"), parsed.GetValue<string?>("--replay"));
        Assert.Equal(expected, WindowOptions.TryRead(args));
    }

    [Theory]
    [MemberData(nameof(LeftToTheParser))]
    public void Anything_else_is_left_to_the_parser(string line) =>
        Assert.Null(WindowOptions.TryRead(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}

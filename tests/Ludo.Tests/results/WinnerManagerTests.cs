using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Results;
using Ludo.Rules;

namespace Ludo.Tests.Results;

public sealed class WinnerManagerTests
{
    private readonly WinnerManager panel;
    private readonly Dictionary<string, SceneObject> tiles = [];

    public WinnerManagerTests()
    {
        var host = new HeadlessHost(app => app.RegisterScene("Panel", Build));
        host.Start("Panel");
        panel = host.Scene.AllComponents<WinnerManager>().Single();
    }

    [Theory]
    [InlineData(new string[0], "", "WINNER")]
    [InlineData(new[] { "GREEN" }, "GREEN", "WINNER")]
    [InlineData(new[] { "RED", "GREEN", "BLUE" }, "RED GREEN BLUE", "WINNERS")]
    [InlineData(new[] { "YELLOW", "RED" }, "RED YELLOW", "WINNERS")]
    public void Tiles_and_heading(string[] winners, string bright, string heading)
    {
        panel.ShowWinners([.. winners.Select(w => Colours.Parse(w)!.Value)], Colours.InPlay(4));

        foreach (var (id, tile) in tiles)
        {
            Assert.Equal(bright.Split(' ').Contains(id) ? 1f : 0.4f, tile.Require<OpacityGroup>().Alpha);
        }

        Assert.Equal(heading, panel.Heading.Text);
    }

    [Theory]
    [InlineData(4, new[] { "GREEN", "RED", "YELLOW" }, "RED 2nd, BLUE 4th, GREEN 1st, YELLOW 3rd")]
    [InlineData(2, new[] { "GREEN" }, "RED 2nd, BLUE -, GREEN 1st, YELLOW -")] // not in play: no place
    [InlineData(3, new[] { "BLUE", "BLUE" }, "RED -, BLUE 1st, GREEN -, YELLOW -")] // a colour counts once; two left: no last
    [InlineData(4, new string[0], "RED -, BLUE -, GREEN -, YELLOW -")]
    public void Every_tile_shows_its_colours_place_and_the_colour_left_is_last(int players, string[] winners, string expected)
    {
        panel.ShowWinners([.. winners.Select(w => Colours.Parse(w)!.Value)], Colours.InPlay(players));
        var places = tiles.Select(t => $"{t.Key} {(t.Value.Require<PlaceBadge>() is { Place: > 0 } b ? b.Text : "-")}");
        Assert.Equal(expected, string.Join(", ", places));
    }

    [Fact]
    public void A_second_call_starts_afresh_and_leaves_the_panel_shown_or_hidden_as_it_was()
    {
        panel.Owner.SetActive(false);
        panel.ShowWinners([Colour.Red, Colour.Blue], Colours.InPlay(4));
        panel.ShowWinners([Colour.Yellow], Colours.InPlay(4));

        Assert.Equal(0.4f, tiles["RED"].Require<OpacityGroup>().Alpha);
        Assert.Equal(0.4f, tiles["BLUE"].Require<OpacityGroup>().Alpha);
        Assert.Equal(1f, tiles["YELLOW"].Require<OpacityGroup>().Alpha);
        Assert.Equal("WINNER", panel.Heading.Text);
        Assert.False(panel.Owner.ActiveSelf);
    }

    private void Build(Scene scene)
    {
        var root = scene.Create("gameCompletedScreen");
        var manager = root.Add(new WinnerManager());
        SceneObject Tile(string id)
        {
            var tile = scene.Create(id, root);
            tile.Add(new OpacityGroup());
            tiles[id] = tile;
            return tile;
        }

        manager.Tiles = [.. Colours.All.Select(c => Tile(c.Id()))];
        manager.Heading = scene.Create("heading", root).Add(new TextLabel("", 20, default));
    }
}

/*
 * Loads the board scene in a headless host and checks that it is wired, placed and drawn as the
 * rules and the geometry demand. LoadBoard starts the scene directly from a match request, and
 * Presenter reaches the views through the object named "Match". Some tests inspect the freshly
 * built scene, while others run frames and read the painter's recorded calls and texts. Tests that
 * move tokens must run a frame before they read the drawn offset and scale.
 */
using System.Reflection;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Results;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Scenes;

public class BoardSceneTests
{
    /// <summary>
    /// Starts at the board without passing through the menu. The defaults give a four-player match
    /// against the computer at medium level, so a test names only the settings it depends on.
    /// </summary>
    internal static HeadlessHost LoadBoard(int players = 4, bool againstComputer = true, Level level = Level.Medium)
    {
        var host = new HeadlessHost(GameApp.Configure);
        host.Start(BoardScene.Kind, new BoardRequest(new MatchSetup(players, againstComputer, level)));
        return host;
    }

    /// <summary>
    /// Reads the private field behind the Pressed event by reflection, since an event's subscribers
    /// can't be read from outside its class. No subscribers leaves the field null, which counts as
    /// 0. The lookup is by the name "Pressed", so renaming the event breaks this helper at run
    /// time, not at compile time.
    /// </summary>
    private static int Handlers(Button b) =>
        (typeof(Button).GetField("Pressed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(b) as Delegate)?.GetInvocationList().Length ?? 0;

    private static BoardPresenter Presenter(HeadlessHost host) => host.Scene.Find("Match")!.Require<BoardPresenter>();

    [Fact]
    public void EveryViewOfThePresenterIsAssignedAndEveryControlBound()
    {
        var host = LoadBoard();
        var scene = host.Scene;
        var views = Presenter(host).Views;

        // Going over the properties by reflection means a view added to BoardViews is checked
        // without a change here. For an array the elements are checked too, since an array can
        // exist with empty slots.
        foreach (var p in typeof(BoardViews).GetProperties())
        {
            var value = p.GetValue(views);
            Assert.True(value is not null, $"{p.Name} is not assigned");
            if (value is Array a)
            {
                Assert.All(a.Cast<object?>(), e => Assert.NotNull(e));
            }
        }

        Assert.Equal(6, views.Faces.Length);
        Assert.Equal(8, views.TumbleFrames.Distinct().Count());
        Assert.NotNull(views.RollPrompt.Get<Image>());
        Assert.NotNull(views.DiceFace.Get<Image>());

        foreach (var t in Token.All)
        {
            var token = views.Tokens[t.Index];
            Assert.Equal(t.FieldName, token.Name);
            Assert.Same(token.Get<Button>(), views.TokenButtons[t.Index]);
            Assert.False(views.TokenButtons[t.Index].Interactable);
            // Exactly one handler is wanted: with none the token ignores presses, and with two a
            // single press would act twice.
            Assert.Equal(1, Handlers(views.TokenButtons[t.Index]));
            Assert.Equal($"{t.FieldName}_Border", views.Borders[t.Index].Name);
            Assert.Equal(1, Handlers(views.Borders[t.Index].Require<Button>()));
            Assert.Same(token, views.Borders[t.Index].Parent);
        }

        Assert.True(views.DiceButton.Interactable);
        Assert.Equal(1, Handlers(views.DiceButton));
        Assert.Same(views.Dice, views.RollPrompt.Parent);
        Assert.Same(views.Dice, views.DiceFace.Parent);

        foreach (var name in new[] { "ExitButton", "YesButton", "NoButton", "ReplayButton", "MenuButton" })
        {
            Assert.Equal(1, Handlers(scene.Find(name)!.Require<Button>()));
        }

        Assert.False(views.ExitDialog.ActiveSelf);
        Assert.False(views.ResultsPanel.ActiveSelf);
        Assert.NotNull(views.ExitDialog.Get<ModalPanel>());
        Assert.NotNull(views.ResultsPanel.Get<ModalPanel>());
        Assert.All(views.FinishScreens, s => Assert.False(s.ActiveSelf));
        Assert.NotNull(scene.Find("BannerStrip"));

        var results = views.Results;
        Assert.NotNull(results.Heading);
        Assert.Equal(4, results.Tiles.Length);
        foreach (var tile in results.Tiles)
        {
            Assert.NotNull(tile.Get<OpacityGroup>());
        }

        Assert.True(BoardPictures.FramedBoard.Cacheable);
    }

    [Fact]
    public void CellObjectsStandWhereTheGeometryPlacesTheRulesCells()
    {
        var host = LoadBoard();
        var views = Presenter(host).Views;
        var cells = host.Scene.All.Where(o => o.Tag == "blocks").ToList();
        Assert.Equal(BoardMap.Cells.Count, cells.Count);
        foreach (var cell in BoardGeometry.Cells)
        {
            // The views' cells are indexed by the rules' cell Id, so comparing name and centre
            // through that Id catches a cell stored in the wrong slot as well as one misplaced.
            Assert.Equal(cell.Name, views.Cells[cell.Cell.Id].Name);
            Assert.Equal(cell.Centre, views.Cells[cell.Cell.Id].Position2);
        }

        // Red's cell 13 is Blue's start: one cell on both paths.
        Assert.Same(BoardMap.Path(Colour.Red)[13], BoardMap.Path(Colour.Blue)[0]);
        Assert.Same(BoardMap.Path(Colour.Yellow)[13], BoardMap.Path(Colour.Red)[0]);
    }

    [Theory]
    [InlineData(true, Level.Hard, "YOU", "COMPUTER HARD")]
    [InlineData(true, Level.Easy, "YOU", "COMPUTER EASY")]
    [InlineData(false, Level.Hard, "RED", "BLUE")]
    public void SeatLabelsFollowTheModeAndTheComputerSaysItsLevel(bool againstComputer, Level aiLevel, string red, string blue)
    {
        var host = LoadBoard(4, againstComputer, aiLevel);
        // Joins the texts of two objects, such as BlueLabel and BlueLevel, with a space. An object
        // that isn't in the scene gives null, which OfType drops, so a seat without a level reads
        // just "BLUE".
        string Seat(string colour) =>
            string.Join(" ", new[] { "Label", "Level" }.Select(part => host.Scene.Find(colour + part)?.Require<TextLabel>().Text).OfType<string>());
        Assert.Equal(red, Seat("Red"));
        Assert.Equal(blue, Seat("Blue"));
    }

    [Fact]
    public void TheSceneDrawsTheBoardTokensAndLabels()
    {
        var host = LoadBoard();
        host.Frames(3);
        var painter = host.Draw();
        Assert.Contains(painter.Calls, c => c.StartsWith("picture framed board", StringComparison.Ordinal));
        Assert.Contains("YOU", painter.Texts);
        Assert.Contains("IV", painter.Texts);
    }

    [Fact]
    public void WhatTheBackgroundLeavesUncachedIsAlwaysUnderTheOpaqueBoard()
    {
        // A cache drops the background's texels inside its hidden rectangle: the board must stand over all of it,
        // drawn after the background and at full opacity, or the frame shows a hole there.
        var host = LoadBoard(againstComputer: false);
        // Without a hidden rectangle there would be nothing to compare, so null stops the test
        // instead of letting it pass empty.
        var hidden = BoardPictures.Background.Hidden(BoardGeometry.Canvas) ?? throw new InvalidOperationException("the background keeps all of itself");
        Assert.Equal(BoardGeometry.BoardRect, hidden);
        var board = host.Scene.All.Single(o => o.Get<Image>()?.Picture == BoardPictures.FramedBoard);
        // Both passes use the same host, so the second runs on from the first: the cover must hold
        // just after the start and also some twelve seconds later.
        foreach (var seconds in new[] { 0.1, 12 })
        {
            host.RunSeconds(seconds);
            var calls = host.Draw().Calls;
            var below = calls.FindIndex(c => c.StartsWith("picture background ", StringComparison.Ordinal));
            var above = calls.FindIndex(c => c.StartsWith("picture framed board ", StringComparison.Ordinal));
            // FindIndex gives -1 for a picture that was not drawn. Requiring below to be at least
            // 0 and above to be greater covers both missing pictures as well as the wrong order.
            Assert.True(below >= 0 && above > below, $"the board is not drawn over the background: {below}, {above}");
            // The recorded call ends with the opacity, so a board still fading in would fail here.
            Assert.EndsWith(" 1", calls[above]);
            var r = board.DrawRect;
            Assert.True(r.X <= hidden.X && r.Y <= hidden.Y && r.Right >= hidden.Right && r.Bottom >= hidden.Bottom, $"the board at {r} leaves part of {hidden} uncovered");
        }
    }

    [Fact]
    public void TokensSharingACellFanOutWhenDrawnAndKeepTheirPositions()
    {
        var host = LoadBoard();
        var views = Presenter(host).Views;
        var cell = views.Cells[BoardMap.Path(Colour.Red)[4].Id].Position;
        Token[] stack = [Token.Of(Colour.Red, 0), Token.Of(Colour.Red, 1), Token.Of(Colour.Blue, 2)];
        foreach (var t in stack)
        {
            views.Tokens[t.Index].Position = cell;
        }

        // The positions set above are only where the tokens stand; the fanned offset and scale
        // appear once a frame has run.
        host.Frame();
        var tokens = stack.Select(t => views.Tokens[t.Index]).ToList();
        Assert.All(tokens, o => Assert.Equal(cell, o.Position));

        // Red's two share Red's place, with a count; Blue has a place of its own.
        Assert.Equal(2, tokens.Select(o => o.DrawRect.Center).Distinct().Count());
        Assert.All(tokens, o => Assert.True(o.DrawScale < 1));
        // A border is a separate object from its token, so it must get the same draw offset or it
        // would be drawn beside the token it surrounds.
        Assert.All(stack, t => Assert.Equal(views.Tokens[t.Index].DrawOffset, views.Borders[t.Index].DrawOffset));
        Assert.Contains("2", host.Draw().Texts);

        // Blue leaves: Red's two fill the cell again, still counted; the one alone is drawn as it is.
        tokens[2].Position = views.Cells[BoardMap.Path(Colour.Red)[10].Id].Position;
        host.Frame();
        Assert.Contains("2", host.Draw().Texts);
        Assert.Equal(System.Numerics.Vector2.Zero, tokens[2].DrawOffset);
        Assert.Equal(1f, tokens[2].DrawScale);
        // Red's two tokens still share the cell, yet they return to full scale: tokens shrink for
        // the number of colours on a cell, not for the number of tokens.
        Assert.Equal(1f, tokens[0].DrawScale);
    }
}

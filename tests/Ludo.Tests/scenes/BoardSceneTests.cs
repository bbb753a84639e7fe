using System.Reflection;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Match;
using Ludo.Menu;
using Ludo.Pieces;
using Ludo.Results;
using Ludo.Scenes;

namespace Ludo.Tests.Scenes;

public class BoardSceneTests
{
    internal static HeadlessHost LoadBoard(int players = 4, bool againstComputer = true, int aiLevel = 5)
    {
        var host = new HeadlessHost(GameApp.Configure);
        MainMenuScript.AILevel = aiLevel;
        MainMenuScript.howManyPlayers = players;
        MainMenuScript.isAIActive = againstComputer;
        host.Start(BoardScene.Name);
        return host;
    }

    private static int Handlers(Button b) =>
        (typeof(Button).GetField("Pressed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(b) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void EveryReferenceOfTheControllerIsAssignedAndEveryControlBound()
    {
        var host = LoadBoard();
        var scene = host.Scene;
        var game = scene.Find("GameScript")!.Require<GameScript>();

        foreach (var f in typeof(GameScript).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = f.GetValue(game);
            Assert.True(value is not null, $"{f.Name} is not assigned");
            if (value is Array a)
            {
                Assert.All(a.Cast<object?>(), e => Assert.NotNull(e));
            }
        }

        Assert.NotNull(game.gads);
        Assert.Equal(6, game.DiceImagesList.Length);
        Assert.Equal(8, game.diceAnimImagesRefList.Length);
        Assert.Equal(8, game.diceAnimImagesRefList.Distinct().Count());
        Assert.NotSame(game.RollImageRollRef, game.AIImageRollRef);
        Assert.Same(game.diceImageRef, game.DiceImageObjRef.Get<Image>());
        Assert.NotNull(game.RollImageObjectRef.Get<Image>());
        Assert.All(game.movementBlocks, p => Assert.Equal(BoardGeometry.PathLength, p.Count));

        foreach (var t in Token.All)
        {
            var token = game.tokenObjects[t.Index];
            Assert.Equal(t.FieldName, token.Name);
            Assert.Same(token.Get<Button>(), game.tokenButtons[t.Index]);
            Assert.False(game.tokenButtons[t.Index].Interactable);
            Assert.Equal(1, Handlers(game.tokenButtons[t.Index]));
            Assert.Equal($"{t.FieldName}_Border", game.borders[t.Index].Name);
            Assert.Equal(1, Handlers(game.borders[t.Index].Require<Button>()));
            Assert.Same(token, game.borders[t.Index].Parent);
            Assert.IsType(TokenPiece.For(t).GetType(), token.Get<TokenPiece>());
            Assert.Equal(t, token.Require<TokenPiece>().Token);
            Assert.False(token.Require<TriggerArea>().IsStatic);
        }

        Assert.True(game.DiceRollButton.Interactable);
        Assert.Equal(1, Handlers(game.DiceRollButton));
        Assert.Same(game.diceRoll, game.RollImageObjectRef.Parent);
        Assert.Same(game.diceRoll, game.DiceImageObjRef.Parent);

        foreach (var name in new[] { "ExitButton", "YesButton", "NoButton", "ReplayButton", "MenuButton" })
        {
            Assert.Equal(1, Handlers(scene.Find(name)!.Require<Button>()));
        }

        Assert.False(game.confirmScreen.ActiveSelf);
        Assert.False(game.gameCompletedScreen.ActiveSelf);
        Assert.NotNull(game.confirmScreen.Get<ModalPanel>());
        Assert.NotNull(game.gameCompletedScreen.Get<ModalPanel>());
        Assert.All(game.finishScreens, s => Assert.False(s.ActiveSelf));
        Assert.NotNull(scene.Find("BannerStrip"));

        var results = game.gameCompletedScreen.Require<WinnerManager>();
        Assert.NotNull(results.winnerTextRef);
        foreach (var tile in new[] { results.redWinner, results.greenWinner, results.blueWinner, results.yellowWinner })
        {
            Assert.NotNull(tile.Get<OpacityGroup>());
        }

        Assert.True(BoardPictures.Board.Cacheable);
    }

    [Fact]
    public void CellObjectsAreTheGeometrysCellsSharedBetweenPaths()
    {
        var host = LoadBoard();
        var game = host.Scene.Find("GameScript")!.Require<GameScript>();
        var cells = host.Scene.All.Where(o => o.Tag == "blocks").ToList();
        Assert.Equal(BoardGeometry.Cells.Count, cells.Count);
        Assert.All(cells, c => Assert.True(c.Require<TriggerArea>().IsStatic));

        foreach (var c in Colours.All)
        {
            var path = game.movementBlocks[(int)c];
            var expected = BoardGeometry.Path(c);
            for (var i = 0; i < path.Count; i++)
            {
                Assert.Equal(expected[i].Name, path[i].Name);
                Assert.Equal(expected[i].Centre, path[i].Position2);
            }
        }

        // Red's cell 13 is Blue's start: one object on both paths.
        Assert.Same(game.redMovementBlocks[13], game.blueMovementBlocks[0]);
        Assert.Same(game.yellowMovementBlocks[13], game.redMovementBlocks[0]);
    }

    [Theory]
    [InlineData(true, 10, "YOU", "COMPUTER HARD")]
    [InlineData(true, 1, "YOU", "COMPUTER EASY")]
    [InlineData(false, 10, "RED", "BLUE")]
    public void SeatLabelsFollowTheModeAndTheComputerSaysItsLevel(bool againstComputer, int aiLevel, string red, string blue)
    {
        var host = LoadBoard(4, againstComputer, aiLevel);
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
        Assert.Contains(painter.Calls, c => c.StartsWith("picture board", StringComparison.Ordinal));
        Assert.Contains("YOU", painter.Texts);
        Assert.Contains("IV", painter.Texts);
    }

    [Fact]
    public void TokensSharingACellFanOutWhenDrawnAndKeepTheirPositions()
    {
        var host = LoadBoard();
        var game = host.Scene.Find("GameScript")!.Require<GameScript>();
        var cell = game.redMovementBlocks[4].Position;
        Token[] stack = [Token.Of(Colour.Red, 0), Token.Of(Colour.Red, 1), Token.Of(Colour.Blue, 2)];
        foreach (var t in stack)
        {
            game.tokenObjects[t.Index].Position = cell;
        }

        host.Frame();
        var tokens = stack.Select(t => game.tokenObjects[t.Index]).ToList();
        Assert.All(tokens, o => Assert.Equal(cell, o.Position));
        Assert.Equal(3, tokens.Select(o => o.DrawRect.Center).Distinct().Count());
        Assert.All(tokens, o => Assert.True(o.DrawScale < 1));
        Assert.All(stack, t => Assert.Equal(game.tokenObjects[t.Index].DrawOffset, game.borders[t.Index].DrawOffset));
        Assert.Contains("3", host.Draw().Texts);

        // One token leaves: the two left share the cell without a count; the one alone is drawn as it is.
        tokens[2].Position = game.redMovementBlocks[10].Position;
        host.Frame();
        Assert.DoesNotContain("3", host.Draw().Texts);
        Assert.DoesNotContain("2", host.Draw().Texts);
        Assert.Equal(System.Numerics.Vector2.Zero, tokens[2].DrawOffset);
        Assert.Equal(1f, tokens[2].DrawScale);
        Assert.NotEqual(tokens[0].DrawRect.Center, tokens[1].DrawRect.Center);
    }
}

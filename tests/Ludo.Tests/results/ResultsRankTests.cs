/*
 * Bots play whole four-player matches through BotMatch, and the scene they leave behind is then
 * read: the badges against the match's own order, and the turn frames, roll prompt and drawn texts
 * for any leftover of a turn.
 */
using Ludo.Board;
using Ludo.Results;
using Ludo.Rules;
using Ludo.Tests.Tools;
using Ludo.Tools;

namespace Ludo.Tests.Results;

public sealed class ResultsRankTests
{
    /// <summary>Seeded four-player matches played to the end: the panel ranks every colour and nothing shows a turn any more.</summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 8)]
    public void The_results_rank_all_four_colours_in_finishing_order_and_no_turn_is_shown(bool vsComputer, int seed)
    {
        var (host, _, _) = BotMatch.Play(new BotJourney(vsComputer, 4, vsComputer ? "medium" : null), seed);
        var game = host.Scene.Find("Match")!.Require<BoardPresenter>();
        Assert.True(game.Views.ResultsPanel.ActiveSelf);

        // The winners leave out the colour that never finished, so it is appended as fourth.
        // Single throws unless exactly one colour is left.
        var order = game.Match.Winners.Append(Colours.All.Except(game.Match.Winners).Single());
        var places = order.Select(c => host.Scene.Find($"{c.Name()}Winner")!.Require<PlaceBadge>().Text);
        Assert.Equal(["1st", "2nd", "3rd", "4th"], places);

        Assert.All(game.Views.TurnFrames, f => Assert.False(f.ActiveInHierarchy));
        Assert.False(game.Views.RollPrompt.ActiveInHierarchy);
        Assert.DoesNotContain(host.Draw().Texts, t => t.Contains("TO ROLL", StringComparison.Ordinal));
    }
}

using Ludo.Engine;
using Ludo.Extras;
using Ludo.Results;
using Ludo.Rules;
using Ludo.Sound;

namespace Ludo.Board;

/// <summary>What the board scene shows and hears, handed to its presenter by the scene builder.</summary>
public sealed class BoardViews
{
    /// <summary>Indexed by <see cref="Token.Index"/>.</summary>
    public required SceneObject[] Tokens { get; init; }

    /// <summary>The ring around each token while it may move, indexed by <see cref="Token.Index"/>.</summary>
    public required SceneObject[] Borders { get; init; }

    /// <summary>Each token's own button, indexed by <see cref="Token.Index"/>.</summary>
    public required Button[] TokenButtons { get; init; }

    /// <summary>Per colour: the frame of the colour whose turn it is.</summary>
    public required SceneObject[] TurnFrames { get; init; }

    /// <summary>Per colour: the dice marker of the seat, shown for the colours in play.</summary>
    public required SceneObject[] DiceMarkers { get; init; }

    /// <summary>Per colour: shown once the colour has brought all four tokens home.</summary>
    public required SceneObject[] FinishScreens { get; init; }

    /// <summary>Per colour: where the dice stands during that colour's turn.</summary>
    public required SceneObject[] DiceAnchors { get; init; }

    /// <summary>Per board cell (<see cref="Cell.Id"/>): where a token stands on it.</summary>
    public required SceneObject[] Cells { get; init; }

    public required SceneObject Dice { get; init; }

    public required Button DiceButton { get; init; }

    /// <summary>The roll prompt shown while the dice waits.</summary>
    public required SceneObject RollPrompt { get; init; }

    /// <summary>Per colour: the roll prompt's picture while that colour is to roll (a person's, the computer's, online another person's name).</summary>
    public required Picture[] SeatPrompts { get; init; }

    /// <summary>The dice face from a roll until the next hand-over.</summary>
    public required SceneObject DiceFace { get; init; }

    public required Picture[] Faces { get; init; }

    public required Picture[] TumbleFrames { get; init; }

    public required SceneObject ExitDialog { get; init; }

    public required SceneObject ResultsPanel { get; init; }

    public required WinnerManager Results { get; init; }

    /// <summary>Each colour's rolls so far, shown and hidden by its button and the D key.</summary>
    public SceneObject? RollsPanel { get; init; }

    public AdvertHelper? Adverts { get; init; }

    public required SoundChannels Sounds { get; init; }
}

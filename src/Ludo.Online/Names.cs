using Ludo.Rules;

namespace Ludo.Online;

/// <summary>A player's name as the room shows it to everyone: the rules of every player's name (<see cref="PlayerNames"/>).</summary>
public static class Names
{
    /// <summary>Why a name was refused, in one line.</summary>
    public static readonly string Rule = PlayerNames.Rule;

    /// <inheritdoc cref="PlayerNames.Clean"/>
    public static string? Clean(string? typed) => PlayerNames.Clean(typed);
}

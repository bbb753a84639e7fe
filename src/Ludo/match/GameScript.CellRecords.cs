/*
 * Answers the capture step's cell lookup with the token's own Id.
 */
namespace Ludo.Match;

public sealed partial class GameScript
{
    private static string CellRecordOf(Token t) => t.Id;
}

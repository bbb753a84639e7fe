/*
 * Gives each token its own concrete type, which TokenPiece.For creates through a factory table
 * listed in the same colour and number order as the classes here. The constructor only hands the
 * base class its token; contact handling and the reset on load stay in TokenPiece. Each static
 * property and the inherited CellName reach the same slot of the current app run's table, so a
 * change through one shows in the other.
 */
using Ludo.Match;
using Ludo.Rules;

namespace Ludo.Pieces;

// The sixteen piece classes: one per token, each with its named cell record forwarding to the shared table.

public sealed class RedPlayerI_Script() : TokenPiece(Token.Of(Colour.Red, 0))
{
    /// <summary>
    /// Writing here goes straight to the array and skips the CellName setter, so the match trace is
    /// not told of the change.
    /// </summary>
    public static string redPlayerI_ColName { get => Records[0]; set => Records[0] = value; }
}

public sealed class RedPlayerII_Script() : TokenPiece(Token.Of(Colour.Red, 1))
{
    public static string redPlayerII_ColName { get => Records[1]; set => Records[1] = value; }
}

public sealed class RedPlayerIII_Script() : TokenPiece(Token.Of(Colour.Red, 2))
{
    public static string redPlayerIII_ColName { get => Records[2]; set => Records[2] = value; }
}

public sealed class RedPlayerIV_Script() : TokenPiece(Token.Of(Colour.Red, 3))
{
    public static string redPlayerIV_ColName { get => Records[3]; set => Records[3] = value; }
}

public sealed class BluePlayerI_Script() : TokenPiece(Token.Of(Colour.Blue, 0))
{
    /// <summary>
    /// The slot is four times the colour's place plus the token's number: Blue is second, so 1 * 4
    /// + 0 = 4. It must equal Token.Index, or this name and CellName would refer to different
    /// tokens.
    /// </summary>
    public static string bluePlayerI_ColName { get => Records[4]; set => Records[4] = value; }
}

public sealed class BluePlayerII_Script() : TokenPiece(Token.Of(Colour.Blue, 1))
{
    public static string bluePlayerII_ColName { get => Records[5]; set => Records[5] = value; }
}

public sealed class BluePlayerIII_Script() : TokenPiece(Token.Of(Colour.Blue, 2))
{
    public static string bluePlayerIII_ColName { get => Records[6]; set => Records[6] = value; }
}

public sealed class BluePlayerIV_Script() : TokenPiece(Token.Of(Colour.Blue, 3))
{
    public static string bluePlayerIV_ColName { get => Records[7]; set => Records[7] = value; }
}

public sealed class GreenPlayerI_Script() : TokenPiece(Token.Of(Colour.Green, 0))
{
    /// <summary>
    /// Two colours come before Green, so its slots start at 2 * 4 = 8.
    /// </summary>
    public static string greenPlayerI_ColName { get => Records[8]; set => Records[8] = value; }
}

public sealed class GreenPlayerII_Script() : TokenPiece(Token.Of(Colour.Green, 1))
{
    public static string greenPlayerII_ColName { get => Records[9]; set => Records[9] = value; }
}

public sealed class GreenPlayerIII_Script() : TokenPiece(Token.Of(Colour.Green, 2))
{
    public static string greenPlayerIII_ColName { get => Records[10]; set => Records[10] = value; }
}

public sealed class GreenPlayerIV_Script() : TokenPiece(Token.Of(Colour.Green, 3))
{
    public static string greenPlayerIV_ColName { get => Records[11]; set => Records[11] = value; }
}

public sealed class YellowPlayerI_Script() : TokenPiece(Token.Of(Colour.Yellow, 0))
{
    /// <summary>
    /// Loading the piece sets this slot to "none", so a value written before then is lost.
    /// </summary>
    public static string yellowPlayerI_ColName { get => Records[12]; set => Records[12] = value; }
}

public sealed class YellowPlayerII_Script() : TokenPiece(Token.Of(Colour.Yellow, 1))
{
    public static string yellowPlayerII_ColName { get => Records[13]; set => Records[13] = value; }
}

public sealed class YellowPlayerIII_Script() : TokenPiece(Token.Of(Colour.Yellow, 2))
{
    public static string yellowPlayerIII_ColName { get => Records[14]; set => Records[14] = value; }
}

public sealed class YellowPlayerIV_Script() : TokenPiece(Token.Of(Colour.Yellow, 3))
{
    /// <summary>
    /// The last slot, 3 * 4 + 3 = 15; a higher index would throw.
    /// </summary>
    public static string yellowPlayerIV_ColName { get => Records[15]; set => Records[15] = value; }
}

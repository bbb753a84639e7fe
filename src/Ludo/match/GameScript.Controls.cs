namespace Ludo.Match;

// Operations the scene binds to controls. Bodies are filled by the rules' partial files.
public sealed partial class GameScript
{
    /// <summary>The move handler of a token: the one rule behind redPlayerI_UI … yellowPlayerIV_UI.</summary>
    public void MoveToken(Token token)
    {
        _ = token;
    }

    /// <summary>
    /// A press on a token's shown highlight border: accepted only while the pick is left to the person, and only
    /// once per pick.
    /// </summary>
    public void PickHighlighted(Token token)
    {
        _ = token;
    }

    public void DiceRoll()
    {
    }

    public void ExitMethod()
    {
    }

    public void yesMethod()
    {
    }

    public void noMethod()
    {
    }

    public void yesGameCompleted()
    {
    }

    public void noGameCompleted()
    {
    }
}

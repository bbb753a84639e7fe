using Ludo.Engine;
using Ludo.Match;
using Ludo.Rules;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo.Pieces;

/// <summary>The sixteen cell records, one per token (indexed by <see cref="Token.Index"/>), kept for the app run.</summary>
public sealed class CellRecords
{
    public const string None = "none";

    public readonly string[] Names = [.. Enumerable.Repeat(None, Token.Count)];
}

/// <summary>
/// The behaviour on each token: remembers the name of the last board cell the token entered, and plays the
/// safe-house sound on entering a house. The sixteen named classes are thin subclasses of this one.
/// </summary>
public abstract class TokenPiece : Behaviour
{
    private float XPosAdjustVal;

    protected TokenPiece(Token token) => Token = token;

    public Token Token { get; }

    /// <summary>The token's cell record: the name of the last cell it entered, or "none".</summary>
    public string CellName
    {
        get => RecordOf(Token);
        set
        {
            Records[Token.Index] = value;
            MatchTrace.Of(App)?.Cell(Token, value);
        }
    }

    protected static string[] Records => AppRun.Current.State<CellRecords>().Names;

    public static string RecordOf(Token t) => Records[t.Index];

    /// <summary>The piece class of a token: <c>RedPlayerI_Script</c> for Red I, and so on.</summary>
    public static TokenPiece For(Token t) => Factories[t.Index]();

    public override void Created() => NameOperation(nameof(movePawnaLittle), movePawnaLittle);

    public override void Loaded() => CellName = CellRecords.None;

    public override void ContactBegan(SceneObject other)
    {
        if (other.Tag != "blocks")
        {
            return;
        }

        CellName = other.Name;
        if (other.Name == "Safe House")
        {
            SoundManagerScript.safeHouseAudioSource?.Play();
        }
    }

    // Nudges the token sideways by a few units; nothing in the game calls it.
    private void movePawnaLittle()
    {
        var local = Owner.LocalPosition;
        XPosAdjustVal = local.X;
        var r = App.Random.Shared.Next(-10, 10);
        Owner.LocalPosition = local with { X = local.X + r };
    }

    private static readonly Func<TokenPiece>[] Factories =
    [
        () => new RedPlayerI_Script(), () => new RedPlayerII_Script(), () => new RedPlayerIII_Script(), () => new RedPlayerIV_Script(),
        () => new BluePlayerI_Script(), () => new BluePlayerII_Script(), () => new BluePlayerIII_Script(), () => new BluePlayerIV_Script(),
        () => new GreenPlayerI_Script(), () => new GreenPlayerII_Script(), () => new GreenPlayerIII_Script(), () => new GreenPlayerIV_Script(),
        () => new YellowPlayerI_Script(), () => new YellowPlayerII_Script(), () => new YellowPlayerIII_Script(), () => new YellowPlayerIV_Script(),
    ];
}

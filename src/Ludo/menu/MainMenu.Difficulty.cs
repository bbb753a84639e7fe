using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Menu;

// The difficulty buttons and the stored level.
public sealed partial class MainMenu
{
    /// <summary>The key of the stored level word.</summary>
    public const string AILevelKey = "AILevel";

    /// <summary>The faces of the easy, medium and hard buttons.</summary>
    public Image[] LevelFaces { get; set; } = [];

    /// <summary>Each level's button as it looks unchosen, easy to hard.</summary>
    public Picture[] LevelPictures { get; set; } = [];

    /// <summary>Each level's button as it looks chosen, easy to hard.</summary>
    public Picture[] ChosenLevelPictures { get; set; } = [];

    private bool restoring;

    /// <summary>The one rule behind the difficulty buttons (0 easy, 1 medium, 2 hard, in <see cref="Levels.All"/>); silent while the stored level is being restored.</summary>
    public void SelectLevel(int level)
    {
        if (!restoring)
        {
            PlayButtonSound();
        }

        Level = Levels.All[level];
        ShowLevel(level);
        SeatComputersAt(Level);
        App.Settings.Set(AILevelKey, Level.LowerWord());
    }

    /// <summary>Exactly one button looks selected: the given level's.</summary>
    private void ShowLevel(int level)
    {
        for (var i = 0; i < Levels.All.Count; i++)
        {
            LevelFaces[i].Picture = i == level ? ChosenLevelPictures[i] : LevelPictures[i];
        }
    }

    /// <summary>
    /// Re-applies the stored word through the ordinary selection, without a sound. A word that is none of the
    /// three (any other case included) selects nothing, so it stays stored as it was; the button of the level
    /// that will be played is shown selected, so what is shown and what is played agree.
    /// </summary>
    private void RestoreLevel()
    {
        var word = App.Settings.TryGet(AILevelKey, out var stored) ? stored : Levels.All[0].LowerWord();
        restoring = true;
        if (Levels.FromLowerWord(word) is { } known)
        {
            SelectLevel(IndexOf(known));
        }
        else
        {
            ShowLevel(Math.Max(0, IndexOf(Level)));
        }

        restoring = false;
    }

    private static int IndexOf(Level level)
    {
        for (var i = 0; i < Levels.All.Count; i++)
        {
            if (Levels.All[i] == level)
            {
                return i;
            }
        }

        return -1;
    }
}

using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Menu;

// The difficulty buttons and the stored level.
public sealed partial class MainMenu
{
    /// <summary>The key of the stored level word.</summary>
    public const string AILevelKey = "AILevel";

    /// <summary>The stored word and the level of easy, medium, hard and expert, in the order a stored word is matched.</summary>
    private static readonly (string Word, int AILevel)[] Levels = [("easy", 1), ("medium", 5), ("hard", 10), ("expert", 20)];

    /// <summary>The faces of the easy, medium, hard and expert buttons.</summary>
    public Image[] LevelFaces { get; set; } = [];

    /// <summary>Each level's button as it looks unchosen, easy to expert.</summary>
    public Picture[] LevelPictures { get; set; } = [];

    /// <summary>Each level's button as it looks chosen, easy to expert.</summary>
    public Picture[] ChosenLevelPictures { get; set; } = [];

    private bool restoring;

    /// <summary>The one rule behind the three difficulty buttons (0 easy, 1 medium, 2 hard, 3 expert); silent while the stored level is being restored.</summary>
    public void SelectLevel(int level)
    {
        if (!restoring)
        {
            SoundManager.Channels.Button?.Play();
        }

        Choices.Level = Levels[level].AILevel;
        ShowLevel(level);
        App.Settings.Set(AILevelKey, Levels[level].Word);
    }

    /// <summary>Exactly one button looks selected: the given level's.</summary>
    private void ShowLevel(int level)
    {
        for (var i = 0; i < Levels.Length; i++)
        {
            LevelFaces[i].Picture = i == level ? ChosenLevelPictures[i] : LevelPictures[i];
        }
    }

    /// <summary>
    /// Re-applies the stored word through the ordinary selection, without a sound. A word that is none of the
    /// four (any other case included) selects nothing, so it stays stored as it was; the button of the level
    /// that will be played is shown selected, so what is shown and what is played agree.
    /// </summary>
    private void RestoreLevel()
    {
        var word = App.Settings.TryGet(AILevelKey, out var stored) ? stored : Levels[0].Word;
        restoring = true;
        var known = Array.FindIndex(Levels, l => string.Equals(word, l.Word, StringComparison.Ordinal));
        if (known >= 0)
        {
            SelectLevel(known);
        }
        else
        {
            var level = Choices.Level;
            ShowLevel(Math.Max(0, Array.FindIndex(Levels, l => l.AILevel == level)));
        }

        restoring = false;
    }
}

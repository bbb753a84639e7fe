using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Menu;

// The difficulty buttons and the stored level.
public sealed partial class MainMenuScript
{
    /// <summary>The key of the stored level word.</summary>
    public const string AILevelKey = "AILevel";

    /// <summary>The stored word and the level of easy, medium and hard, in the order a stored word is matched.</summary>
    private static readonly (string Word, int AILevel)[] Levels = [("easy", 1), ("medium", 5), ("hard", 10)];

    public Image easyImage = null!;
    public Image mediumImage = null!;
    public Image hardImage = null!;
    public Picture easyNImage = null!;
    public Picture mediumNImage = null!;
    public Picture hardNImage = null!;
    public Picture easySelectedImage = null!;
    public Picture mediumSelectedImage = null!;
    public Picture hardSelectedImage = null!;

    private bool settingSavedAIVal;

    public void AIEasySelect() => SelectLevel(0);

    public void AIMediumSelect() => SelectLevel(1);

    public void AIHardSelect() => SelectLevel(2);

    /// <summary>The one rule behind the three difficulty buttons; silent while the stored level is being restored.</summary>
    private void SelectLevel(int level)
    {
        if (!settingSavedAIVal)
        {
            SoundManagerScript.buttonAudioSource?.Play();
        }

        AILevel = Levels[level].AILevel;
        ShowLevel(level);
        saveAIlevel(Levels[level].Word);
    }

    /// <summary>Exactly one button looks selected: the given level's.</summary>
    private void ShowLevel(int level)
    {
        for (var i = 0; i < Levels.Length; i++)
        {
            var (image, unselected, selected) = Face(i);
            image.Picture = i == level ? selected : unselected;
        }
    }

    private (Image Image, Picture Unselected, Picture Selected) Face(int level) => level switch
    {
        0 => (easyImage, easyNImage, easySelectedImage),
        1 => (mediumImage, mediumNImage, mediumSelectedImage),
        _ => (hardImage, hardNImage, hardSelectedImage),
    };

    private void saveAIlevel(string level) => App.Settings.Set(AILevelKey, level);

    /// <summary>
    /// Re-applies the stored word through the ordinary selection, without a sound. A word that is none of the
    /// three (any other case included) selects nothing, so it stays stored as it was; the button of the level
    /// that will be played is shown selected, so what is shown and what is played agree.
    /// </summary>
    private void getorSetAILevel(bool fromStart)
    {
        var word = App.Settings.TryGet(AILevelKey, out var stored) ? stored : Levels[0].Word;
        if (!fromStart)
        {
            return;
        }

        settingSavedAIVal = true;
        var known = Array.FindIndex(Levels, l => string.Equals(word, l.Word, StringComparison.Ordinal));
        if (known >= 0)
        {
            SelectLevel(known);
        }
        else
        {
            ShowLevel(Math.Max(0, Array.FindIndex(Levels, l => l.AILevel == AILevel)));
        }

        settingSavedAIVal = false;
    }
}

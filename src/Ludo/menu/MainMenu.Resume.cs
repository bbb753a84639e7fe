using Ludo.Engine;
using Ludo.Resume;

namespace Ludo.Menu;

// RESUME on the first screen, and the question before a new match replaces the saved one.
public sealed partial class MainMenu
{
    private SavedMatch? saved;
    private Task<SavedMatch?>? finding;
    private (int Players, bool VsComputer)? replacing;
    private bool replaceConfirmed;

    public SceneObject ResumeButton { get; set; } = null!;

    public TextLabel ResumeKind { get; set; } = null!;

    public SceneObject ReplaceDialog { get; set; } = null!;

    /// <summary>The saved match the menu offers, once it has been read and played again.</summary>
    public SavedMatch? Saved => saved;

    /// <summary>True while the question before replacing the saved match is open.</summary>
    public bool ReplaceOpen => ReplaceDialog.ActiveSelf;

    /// <summary>RESUME: the board plays on from the saved match, set up as it was.</summary>
    public void ResumeSaved()
    {
        if (saved is not { } s)
        {
            return;
        }

        PlayButtonSound();
        saved = null;
        App.LoadScene(Scenes.BoardScene.Kind, Scenes.BoardRequest.Resume(s));
    }

    public void ReplaceConfirmed()
    {
        ReplaceDialog.SetActive(false);
        if (replacing is { } r)
        {
            replacing = null;
            replaceConfirmed = true;
            StartMatch(r.Players, r.VsComputer);
        }
    }

    public void ReplaceCancelled()
    {
        PlayButtonSound();
        ReplaceDialog.SetActive(false);
        replacing = null;
    }

    /// <summary>Reads the saved match off the frame's path; with <c>--resume</c> the first load plays on from it at once.</summary>
    private void FindSaved()
    {
        ReplaceDialog.SetActive(false);
        Scenes.MenuResume.Show(this, false);
        saved = null;
        if (request.Watch is { } source && Replay.Watching.Begin(game, source))
        {
            return;
        }

        if (game.Saves is not { } file)
        {
            return;
        }

        if (request.Resume)
        {
            saved = file.Read();
            if (saved is null)
            {
                App.Log.Write("Resume: no saved match to resume", diagnostic: true);
            }
            else
            {
                ResumeSaved();
                return;
            }
        }

        finding = Task.Run(file.Read);
    }

    /// <summary>Shows RESUME once the saved match is read; the back key closes the question. True when the key was taken.</summary>
    private bool TickResume()
    {
        if (finding is { IsCompleted: true })
        {
            TakeFound();
        }

        if (ReplaceOpen && App.Input.IsHeld(Key.Escape))
        {
            ReplaceCancelled();
            return true;
        }

        return ReplaceOpen;
    }

    private void TakeFound()
    {
        saved = finding!.Result;
        finding = null;
        if (saved is { } s)
        {
            ResumeKind.Text = $"{s.Kind} · {s.TurnText} · {s.LeftText(DateTime.Now)}";
            Scenes.MenuResume.Show(this, true);
        }
    }

    /// <summary>With a saved match, a new one waits for the player's word; true when it does.</summary>
    private bool AskBeforeReplacing(int players, bool vsComputer)
    {
        if (replaceConfirmed)
        {
            replaceConfirmed = false;
            return false;
        }

        if (finding is not null)
        {
            // Read in a moment; a new match cannot go ahead without knowing.
            finding.Wait();
            TakeFound();
        }

        if (saved is null)
        {
            return false;
        }

        PlayButtonSound();
        replacing = (players, vsComputer);
        ReplaceDialog.SetActive(true);
        return true;
    }
}

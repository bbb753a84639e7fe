namespace Ludo.Engine;

/// <summary>
/// Lets a tool take part in a host's frames without the host knowing it: a bot that presses for a person, a
/// recorder of frame costs, a match trace. The host calls every hook at the same points of each frame, in the
/// order the hooks were given. Every member has an empty default, so a hook implements only what it uses.
/// </summary>
public interface IFrameHook
{
    /// <summary>Once, while the services are put together: a hook may wrap the audio device to see what plays.</summary>
    IAudioDevice Audio(IAudioDevice device) => device;

    /// <summary>Once, after the app run is configured and before its first scene is loaded.</summary>
    void Started(AppRun app)
    {
    }

    /// <summary>Before every game frame, with the input it is about to play; a hook may add presses to it.</summary>
    void BeforeFrame(AppRun app, InputFrame input)
    {
    }

    /// <summary>
    /// Where the measured work of a drawn frame begins: just before its first game frame is played, after every
    /// hook's <see cref="BeforeFrame"/>.
    /// </summary>
    void WorkBegins(AppRun app)
    {
    }

    /// <summary>
    /// Where the measured work of a drawn frame ends: after the swap (under a software GL driver the swap is
    /// where the pixels are filled) and the host's work between frames, before the wait for the next frame.
    /// </summary>
    void WorkEnds()
    {
    }

    /// <summary>Once, when the loop ended normally (quit, window closed, frame limit), before the host unloads.</summary>
    void Stopped(AppRun app)
    {
    }
}

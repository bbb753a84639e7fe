using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>
/// Wraps a host's audio device and writes a "sound" line for every play while the app run is traced. The
/// channel's name is its clip's: "button", "dismissal", "dice", "win", "safeHouse" or "player".
/// </summary>
public sealed class TracingAudio(IAudioDevice inner) : IAudioDevice
{
    public void Play(SoundChannel channel)
    {
        // Channels play on the frame thread, whose app run is the current one.
        if (AppRun.HasCurrent && MatchTrace.Of(AppRun.Current) is { } trace && channel.Clip is { } clip)
        {
            trace.Sound(clip.Name);
        }

        inner.Play(channel);
    }

    public void Release(SoundChannel channel) => inner.Release(channel);
}

using Ludo.Engine;

namespace Ludo.Tools;

/// <summary>
/// Wraps a host's audio device and writes a "sound" line for every play while the app run is traced. The
/// channel's name is its clip's: "button", "dismissal", "dice", "win", "safeHouse" or "player".
/// </summary>
public sealed class TracingAudio(IAudioDevice inner, Func<MatchTrace?> trace) : IAudioDevice
{
    public void Play(SoundChannel channel)
    {
        if (trace() is { } t && channel.Clip is { } clip)
        {
            t.Sound(clip.Name);
        }

        inner.Play(channel);
    }

    public void Release(SoundChannel channel) => inner.Release(channel);
}

namespace Ludo.Engine;

/// <summary>Mono PCM samples in the range −1 to 1, made when first asked for (synthesised clips take a while).</summary>
public sealed class SoundClip(string name, Func<float[]> samples, int sampleRate = 44100)
{
    private readonly Lazy<float[]> samples = new(samples);

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, () => samples, sampleRate)
    {
    }

    public string Name { get; } = name;

    public float[] Samples => samples.Value;

    public int SampleRate { get; } = sampleRate;

    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>A playable source bound to one clip. Playing a channel that still sounds restarts it.</summary>
public sealed class SoundChannel : Component
{
    public SoundClip? Clip { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>The audio device's own data for this channel (a loaded sound), if any.</summary>
    public object? DeviceData { get; set; }

    public void Play()
    {
        if (Clip is not null)
        {
            App.Audio.Play(this);
        }
    }
}

/// <summary>Plays channels. The headless host records plays; the desktop host plays through the sound card.</summary>
public interface IAudioDevice
{
    void Play(SoundChannel channel);

    /// <summary>Releases what a channel of an ending scene holds.</summary>
    void Release(SoundChannel channel);
}

/// <summary>Plays nothing and remembers what was played, in order.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public List<string> Played { get; } = [];

    public bool Recording { get; set; } = true;

    public event Action<SoundChannel>? OnPlay;

    public void Play(SoundChannel channel)
    {
        if (Recording)
        {
            Played.Add(channel.Clip!.Name);
        }

        OnPlay?.Invoke(channel);
    }

    public void Release(SoundChannel channel)
    {
    }
}

using Ludo.Platform;

namespace Ludo.Sound;

/// <summary>The six synthesised clips, made once per process.</summary>
public static class SoundClips
{
    public static readonly SoundClip Button = Tone("button", 880, 0.06);
    public static readonly SoundClip Dismissal = Tone("dismissal", 220, 0.3);
    public static readonly SoundClip Dice = Tone("dice", 300, 0.4);
    public static readonly SoundClip Win = Tone("win", 660, 0.8);
    public static readonly SoundClip SafeHouse = Tone("safeHouse", 1320, 0.4);
    public static readonly SoundClip Player = Tone("player", 520, 0.12);

    private static SoundClip Tone(string name, double hz, double seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (double)i / rate;
            samples[i] = (float)(0.4 * Math.Sin(2 * Math.PI * hz * t) * (1 - (t / seconds)));
        }

        return new SoundClip(name, samples, rate);
    }
}

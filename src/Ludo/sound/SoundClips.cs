using Ludo.Engine;
using static Ludo.Sound.Synth;

namespace Ludo.Sound;

/// <summary>
/// The six clips (44.1 kHz mono), each synthesised once per process when it is first played or
/// <see cref="Synthesise"/> makes them all. The clip names are what the headless host records when a channel plays.
/// </summary>
public static class SoundClips
{
    public static readonly SoundClip Button = new("button", MakeButton, Rate);
    public static readonly SoundClip Dismissal = new("dismissal", MakeDismissal, Rate);
    public static readonly SoundClip Dice = new("dice", MakeDice, Rate);
    public static readonly SoundClip Win = new("win", MakeWin, Rate);
    public static readonly SoundClip SafeHouse = new("safeHouse", MakeSafeHouse, Rate);
    public static readonly SoundClip Player = new("player", MakePlayer, Rate);

    public static IReadOnlyList<SoundClip> All => [Button, Dismissal, Dice, Win, SafeHouse, Player];

    /// <summary>Makes every clip now, so that none is synthesised as it is first played.</summary>
    public static void Synthesise()
    {
        foreach (var clip in All)
        {
            _ = clip.Samples;
        }
    }

    /// <summary>A soft click: a short, quickly damped tone with a breath of noise at its front.</summary>
    private static float[] MakeButton()
    {
        var s = Buffer(0.06);
        var noise = new Noise(11);
        var filter = new Filter(1.2);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            filter.Step(noise.Next(), 3000);
            var tone = Math.Sin(2 * Math.PI * 1050 * t) * Strike(t, 0.0015, 0.012);
            s[i] = (float)(tone + (0.5 * filter.Band * Strike(t, 0.0005, 0.003)));
        }

        return Finish(s, 0.45f);
    }

    /// <summary>Dice tumbling on a board: woody knocks that come closer together and fade as the dice settle.</summary>
    private static float[] MakeDice()
    {
        var s = Buffer(0.4);
        var noise = new Noise(23);
        var start = 0.0;
        var gap = 0.085;
        for (var hit = 0; hit < 7; hit++)
        {
            var level = Math.Pow(0.84, hit);
            var pitch = 1700 + (900 * noise.Unit());
            var filter = new Filter(6);
            var from = At(start);
            var to = Math.Min(s.Length, from + At(0.03));
            for (var i = from; i < to; i++)
            {
                var t = (double)(i - from) / Rate;
                filter.Step(noise.Next(), pitch);
                s[i] += (float)(level * filter.Band * Strike(t, 0.0008, 0.006));
            }

            start += gap;
            gap *= 0.8;
        }

        return Finish(s);
    }

    /// <summary>A token's hop: a round pop whose pitch glides upwards.</summary>
    private static float[] MakePlayer()
    {
        var s = Buffer(0.13);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            var hz = 380 * Math.Pow(2.4, t / 0.13);
            phase += 2 * Math.PI * hz / Rate;
            var body = Math.Sin(phase) + (0.25 * Math.Sin(2 * phase));
            s[i] = (float)(body * Strike(t, 0.004, 0.04));
        }

        return Finish(s, 0.75f);
    }

    /// <summary>A token sent home: a rush of noise whose brightness sweeps down.</summary>
    private static float[] MakeDismissal()
    {
        const double length = 0.5;
        var s = Buffer(length);
        var noise = new Noise(37);
        var filter = new Filter(2.5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            var cutoff = 5000 * Math.Pow(180.0 / 5000, t / length);
            filter.Step(noise.Next(), cutoff);
            var swell = Math.Sin(Math.PI * Math.Pow(t / length, 0.6));
            s[i] = (float)(filter.Band * swell);
        }

        return Finish(s, 0.7f, 0.01);
    }

    /// <summary>A colour home: a rising bright arpeggio ending on a held high note, about a second long.</summary>
    private static float[] MakeWin()
    {
        (double Hz, double Start, double Length)[] notes =
        [
            (523.25, 0.00, 0.14), // C5
            (659.25, 0.13, 0.14), // E5
            (783.99, 0.26, 0.14), // G5
            (1046.50, 0.39, 0.62), // C6
        ];
        var s = Buffer(1.05);
        foreach (var (hz, start, length) in notes)
        {
            var from = At(start);
            var to = Math.Min(s.Length, from + At(length));
            for (var i = from; i < to; i++)
            {
                var t = (double)(i - from) / Rate;
                var release = Math.Min(1, (length - t) / 0.03);
                var env = Strike(t, 0.006, length * 0.9) * release;
                var w = 2 * Math.PI * hz * t;

                // A few odd and even harmonics make it brassy rather than a pure beep.
                var tone = Math.Sin(w) + (0.45 * Math.Sin(2 * w)) + (0.28 * Math.Sin(3 * w)) + (0.12 * Math.Sin(4 * w));
                var vibrato = 1 + (0.15 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.2));
                s[i] += (float)(tone * env * vibrato);
            }
        }

        return Finish(s, 0.8f, 0.006);
    }

    /// <summary>Reaching the house: a small bell, two inharmonic partials with the upper one dying first.</summary>
    private static float[] MakeSafeHouse()
    {
        var s = Buffer(0.7);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (double)i / Rate;
            var fundamental = Math.Sin(2 * Math.PI * 1318.5 * t) * Strike(t, 0.002, 0.22);
            var partial = 0.6 * Math.Sin(2 * Math.PI * 1318.5 * 2.76 * t) * Strike(t, 0.001, 0.08);
            s[i] = (float)(fundamental + partial);
        }

        return Finish(s, 0.7f, 0.01);
    }
}

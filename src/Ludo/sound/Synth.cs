namespace Ludo.Sound;

/// <summary>Small building blocks for the synthesised clips: seeded noise, a resonant filter, envelopes.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    /// <summary>The loudest sample a finished clip may hold, leaving headroom for channels that sound together.</summary>
    public const float Peak = 0.85f;

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A 0 → 1 → 0 shape: linear attack, then exponential decay with the given time constant.</summary>
    public static double Strike(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>
    /// Scales the clip so its loudest sample is <paramref name="peak"/>, then fades both ends over a few
    /// milliseconds so that starting and stopping never click.
    /// </summary>
    public static float[] Finish(float[] samples, float peak = Peak, double fadeSeconds = 0.004)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var gain = max > 0 ? peak / max : 0;
        var fade = Math.Min(At(fadeSeconds), samples.Length / 2);
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(i, samples.Length - 1 - i);
            var shape = edge < fade ? 0.5 - (0.5 * Math.Cos(Math.PI * edge / fade)) : 1;
            samples[i] = (float)(samples[i] * gain * shape);
        }

        return samples;
    }

    /// <summary>Seeded white noise (xorshift), so every process makes the very same clips.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>A uniform value from −1 to 1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }

        /// <summary>A uniform value from 0 to 1.</summary>
        public float Unit() => (Next() + 1f) / 2f;
    }

    /// <summary>A state-variable filter (Chamberlin); its cutoff may move sample by sample.</summary>
    public struct Filter(double resonance)
    {
        private readonly double damping = 1 / Math.Max(0.5, resonance);
        private double low;
        private double band;

        public double Low => low;

        public double Band => band;

        public void Step(double input, double cutoffHz)
        {
            var f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, Rate / 6.0) / Rate);
            low += f * band;
            var high = input - low - (damping * band);
            band += f * high;
        }
    }
}

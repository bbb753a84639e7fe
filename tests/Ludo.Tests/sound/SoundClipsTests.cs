/*
 * Checks the game's sound clips by measuring their samples, without playing them. One test holds
 * each named clip to a length range, a peak range, a minimum loudness and quiet ends; the other
 * reduces each clip to its length and crossing rate through Describe and compares the clips pair
 * by pair.
 */
using Ludo.Engine;
using Ludo.Sound;

namespace Ludo.Tests.Sound;

public sealed class SoundClipsTests
{
    [Theory]
    [InlineData("button", 0.02, 0.15)]
    [InlineData("dismissal", 0.25, 0.8)]
    [InlineData("dice", 0.3, 0.8)]
    [InlineData("win", 0.7, 1.5)]
    [InlineData("safeHouse", 0.3, 1.0)]
    [InlineData("player", 0.06, 0.25)]
    public void A_clip_is_short_audible_and_never_clips(string name, double minSeconds, double maxSeconds)
    {
        // Single throws if the name is missing or appears twice.
        var clip = SoundClips.All.Single(c => c.Name == name);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 0.9f);
        Assert.True(Rms(clip.Samples) > 0.02, "too quiet");

        // Both ends at rest, so starting and stopping never click.
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0, 0.005f);
        Assert.InRange(MathF.Abs(clip.Samples[^1]), 0, 0.005f);
    }

    [Fact]
    public void The_six_clips_sound_different()
    {
        var features = SoundClips.All.Select(c => (c.Name, Feature: Describe(c))).ToArray();

        for (var i = 0; i < features.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a clip with itself.
            for (var j = i + 1; j < features.Length; j++)
            {
                var (a, b) = (features[i].Feature, features[j].Feature);
                // The logarithm makes the ratio count the same in either order. A gap of 0.2 is a
                // factor of about 1.22: 0.5 s against 0.6 s is too close (0.18), 0.5 s against
                // 0.65 s is enough (0.26).
                var apart = Math.Abs(Math.Log(a.Seconds / b.Seconds)) > 0.2 || Math.Abs(Math.Log(a.Crossings / b.Crossings)) > 0.2;
                Assert.True(apart, $"{features[i].Name} and {features[j].Name} are too alike");
            }
        }
    }

    /// <summary>Length, and zero crossings per second as a rough measure of pitch or brightness.</summary>
    private static (double Seconds, double Crossings) Describe(SoundClip clip)
    {
        var crossings = 0;
        for (var i = 1; i < clip.Samples.Length; i++)
        {
            // Zero counts as positive, so a run of silence adds no crossings.
            if ((clip.Samples[i - 1] < 0) != (clip.Samples[i] < 0))
            {
                crossings++;
            }
        }

        return (clip.Seconds, crossings / clip.Seconds);
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);
}

using Ludo.Engine;

namespace Ludo.Sound;

/// <summary>The six channels of the scene on show, kept for the app run so every part plays the one it means.</summary>
public sealed class SoundChannels
{
    public SoundChannel? Button { get; set; }

    public SoundChannel? Dismissal { get; set; }

    public SoundChannel? Dice { get; set; }

    public SoundChannel? Win { get; set; }

    public SoundChannel? SafeHouse { get; set; }

    public SoundChannel? Player { get; set; }
}

/// <summary>
/// Creates the scene's six one-shot channels when the scene has loaded and publishes them for the app run.
/// Each scene that plays sound holds exactly one of these.
/// </summary>
public sealed class SoundManager(SoundChannels channels) : Behaviour
{
    public override void Loaded()
    {
        channels.Button = AddChannel(SoundClips.Button);
        channels.Dismissal = AddChannel(SoundClips.Dismissal);
        channels.Dice = AddChannel(SoundClips.Dice);
        channels.Win = AddChannel(SoundClips.Win);
        channels.SafeHouse = AddChannel(SoundClips.SafeHouse);
        channels.Player = AddChannel(SoundClips.Player);
    }

    /// <summary>Adds the scene's sound manager.</summary>
    public static SoundManager AddTo(Scene scene, SoundChannels channels) => scene.Create("SoundManager").Add(new SoundManager(channels));

    // One-shot: not played when created, not looped, at full volume.
    private SoundChannel AddChannel(SoundClip clip) => Owner.Add(new SoundChannel { Clip = clip, PlayOnAwake = false, Loop = false, Volume = 1.0f });
}

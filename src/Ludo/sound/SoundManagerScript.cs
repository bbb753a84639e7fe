using Ludo.Engine;

namespace Ludo.Sound;

/// <summary>The six channels of the current scene, kept for the app run so every script plays them by name.</summary>
public sealed class SoundChannels
{
    public SoundChannel? button;
    public SoundChannel? dismissal;
    public SoundChannel? dice;
    public SoundChannel? win;
    public SoundChannel? safeHouse;
    public SoundChannel? player;
}

/// <summary>
/// Creates the scene's six one-shot channels when the scene has loaded and publishes them in the statics.
/// Each scene that plays sound holds exactly one of these with all six clips assigned.
/// </summary>
public sealed class SoundManagerScript : Behaviour
{
    public SoundClip? buttonAudioClip;
    public SoundClip? dismissalAudioClip;
    public SoundClip? diceAudioClip;
    public SoundClip? winAudioClip;
    public SoundClip? safeHouseAudioClip;
    public SoundClip? playerAudioClip;

    /// <summary>The current scene's channels, for the app run.</summary>
    public static SoundChannels Channels => AppRun.Current.State<SoundChannels>();

    public static SoundChannel? buttonAudioSource { get => Channels.button; set => Channels.button = value; }

    public static SoundChannel? dismissalAudioSource { get => Channels.dismissal; set => Channels.dismissal = value; }

    public static SoundChannel? diceAudioSource { get => Channels.dice; set => Channels.dice = value; }

    public static SoundChannel? winAudioSource { get => Channels.win; set => Channels.win = value; }

    public static SoundChannel? safeHouseAudioSource { get => Channels.safeHouse; set => Channels.safeHouse = value; }

    public static SoundChannel? playerAudioSource { get => Channels.player; set => Channels.player = value; }

    public override void Loaded()
    {
        buttonAudioSource = AddAudio(buttonAudioClip, false, false, 1.0f);
        dismissalAudioSource = AddAudio(dismissalAudioClip, false, false, 1.0f);
        diceAudioSource = AddAudio(diceAudioClip, false, false, 1.0f);
        winAudioSource = AddAudio(winAudioClip, false, false, 1.0f);
        safeHouseAudioSource = AddAudio(safeHouseAudioClip, false, false, 1.0f);
        playerAudioSource = AddAudio(playerAudioClip, false, false, 1.0f);
    }

    private SoundChannel AddAudio(SoundClip? clip, bool playOnAwake, bool loop, float volume)
    {
        var channel = Owner.Add(new SoundChannel());
        channel.Clip = clip;
        channel.PlayOnAwake = playOnAwake;
        channel.Loop = loop;
        channel.Volume = volume;
        return channel;
    }

    /// <summary>Adds the scene's sound manager, with the game's six clips.</summary>
    public static SoundManagerScript AddTo(Scene scene)
    {
        var manager = scene.Create("SoundManager").Add(new SoundManagerScript());
        manager.buttonAudioClip = SoundClips.Button;
        manager.dismissalAudioClip = SoundClips.Dismissal;
        manager.diceAudioClip = SoundClips.Dice;
        manager.winAudioClip = SoundClips.Win;
        manager.safeHouseAudioClip = SoundClips.SafeHouse;
        manager.playerAudioClip = SoundClips.Player;
        return manager;
    }
}

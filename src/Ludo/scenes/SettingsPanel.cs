using System.Numerics;
using Ludo.Engine;
using Ludo.Settings;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>
/// The settings card, the same in the menu and the match: volume and mute, game speed, window or full screen.
/// A modal panel: DONE or the back key closes it. Every change is stored at once.
/// </summary>
public sealed class SettingsPanel : CardPanel
{
    public const string LayerName = "SettingsScreen";

    private static readonly GameSpeed[] Speeds = [GameSpeed.Normal, GameSpeed.Fast, GameSpeed.Faster];

    private readonly Image[] speedFaces = new Image[Speeds.Length];
    private readonly (Picture Off, Picture On)[] speedPictures = new (Picture, Picture)[Speeds.Length];
    private readonly string[] volumeTexts = [.. Enumerable.Range(0, GameSettings.VolumeSteps + 1).Select(v => $"{v * 100 / GameSettings.VolumeSteps}%")];
    private Image muteFace = null!;
    private (Picture Off, Picture On) mutePictures;
    private Image windowFace = null!;
    private Image fullFace = null!;
    private (Picture Off, Picture On) windowPictures;
    private (Picture Off, Picture On) fullPictures;
    private TextLabel volumeText = null!;
    private GameSettings settings = null!;

    /// <summary>Builds the hidden panel over the whole canvas; open it with <see cref="Open"/>.</summary>
    public static SettingsPanel Build(Scene scene, Game game)
    {
        var (panel, modal, card) = Create(scene, LayerName, "SETTINGS", new Vector2(600, 330), new SettingsPanel { settings = game.Settings }, game.Sounds);

        RowLabel(scene, card, "VOLUME", -72);
        Add(scene, card, "VolumeDownButton", new Vector2(-74, -72), new Vector2(48, 42), Theme.ButtonPicture("-", textSize: 26), () => panel.Change(s => s.SetVolume(s.Volume - 1)));
        panel.volumeText = scene.Create("VolumeText", card, new Vector2(-8, -72), new Vector2(70, 30)).Add(new TextLabel("100%", 20, Theme.Ink));
        Add(scene, card, "VolumeUpButton", new Vector2(58, -72), new Vector2(48, 42), Theme.ButtonPicture("+", textSize: 26), () => panel.Change(s => s.SetVolume(s.Volume + 1)));
        panel.mutePictures = (MenuPictures.DifficultyButton("MUTE", false), MenuPictures.DifficultyButton("MUTE", true));
        panel.muteFace = Add(scene, card, "MuteButton", new Vector2(180, -72), new Vector2(120, 42), panel.mutePictures.Off, () => panel.Change(s => s.SetMuted(!s.Muted)));

        RowLabel(scene, card, "SPEED", -12);
        for (var i = 0; i < Speeds.Length; i++)
        {
            var speed = Speeds[i];
            var word = GameSettings.Word(speed).ToUpperInvariant();
            panel.speedPictures[i] = (MenuPictures.DifficultyButton(word, false), MenuPictures.DifficultyButton(word, true));
            panel.speedFaces[i] = Add(scene, card, $"Speed{speed}Button", new Vector2(-54 + (i * 142), -12), new Vector2(136, 42), panel.speedPictures[i].Off, () => panel.Change(s => s.SetSpeed(speed)));
        }

        RowLabel(scene, card, "SCREEN", 48);
        panel.windowPictures = (MenuPictures.DifficultyButton("WINDOW", false), MenuPictures.DifficultyButton("WINDOW", true));
        panel.fullPictures = (MenuPictures.DifficultyButton("FULL SCREEN", false), MenuPictures.DifficultyButton("FULL SCREEN", true));
        panel.windowFace = Add(scene, card, "WindowButton", new Vector2(-28, 48), new Vector2(160, 42), panel.windowPictures.Off, () => panel.Change(s => s.SetFullScreen(false)));
        panel.fullFace = Add(scene, card, "FullScreenButton", new Vector2(150, 48), new Vector2(180, 42), panel.fullPictures.Off, () => panel.Change(s => s.SetFullScreen(true)));

        var done = Add(scene, card, "SettingsDoneButton", new Vector2(0, 124), new Vector2(160, 46), Theme.ButtonPicture("DONE", Theme.Ok), panel.Close);
        modal.Cancel = done.Owner.Require<Button>();
        return panel;
    }

    protected override void Opening() => Refresh();

    // M can change the sound while the panel is open.
    public override void Tick() => Refresh();

    private void Change(Action<GameSettings> change)
    {
        Sounds.Button?.Play();
        change(settings);
        Refresh();
    }

    private void Refresh()
    {
        var s = settings;
        volumeText.Text = s.Muted ? "OFF" : volumeTexts[s.Volume];
        muteFace.Picture = s.Muted ? mutePictures.On : mutePictures.Off;
        for (var i = 0; i < Speeds.Length; i++)
        {
            speedFaces[i].Picture = Speeds[i] == s.Speed ? speedPictures[i].On : speedPictures[i].Off;
        }

        windowFace.Picture = s.FullScreen ? windowPictures.Off : windowPictures.On;
        fullFace.Picture = s.FullScreen ? fullPictures.On : fullPictures.Off;
    }

    private static void RowLabel(Scene scene, SceneObject card, string text, float y) =>
        scene.Create($"{text}Label", card, new Vector2(-190, y), new Vector2(120, 30)).Add(new TextLabel(text, 17, Theme.InkSoft) { Align = TextAlign.Left });

    private static Image Add(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size, Picture face, Action pressed)
    {
        var o = scene.Create(name, parent, at, size);
        var image = o.Add(new Image(face));
        o.Add(new Button()).Pressed += pressed;
        return image;
    }
}

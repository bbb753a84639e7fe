/*
 * Shows the game's settings as rows of buttons and keeps the lit ones in step with the stored
 * values. Build makes the card with both an off and an on picture for each option, and binds the
 * option buttons to Change, which plays the click, applies the change to GameSettings and calls
 * Refresh. Refresh is the one place that picks faces and text, and it reads them afresh from the
 * settings, so the panel keeps no copy that could go stale. It also runs on opening and on each
 * Tick. Build must have finished before the first Refresh, since it fills the fields Refresh uses.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Settings;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>
/// The settings card, the same in the menu and the match: volume and mute, game speed, window or full screen, UI scale.
/// A modal panel: DONE or the back key closes it. Every change is stored at once.
/// </summary>
public sealed class SettingsPanel : CardPanel
{
    public const string LayerName = "SettingsScreen";

    /// <summary>
    /// Gives the buttons' order from left to right. The same index is used for speedFaces and
    /// speedPictures, so the three must stay in step.
    /// </summary>
    private static readonly GameSpeed[] Speeds = [GameSpeed.Normal, GameSpeed.Fast, GameSpeed.Faster];

    private const float CardWidth = 640;
    /// <summary>
    /// The controls' edges, from the card's centre: Left is -120 and Right is 640 / 2 - 20 = 300,
    /// so a row has 420 to share out.
    /// </summary>
    private const float Left = -120;
    private const float Right = (CardWidth / 2) - 20;
    private const float Gap = 12;

    private static readonly int[] Scales = GameSettings.UiScales;

    private readonly Image[] speedFaces = new Image[Speeds.Length];
    private readonly Image[] scaleFaces = new Image[Scales.Length];
    private readonly (Picture Off, Picture On)[] scalePictures = new (Picture, Picture)[Scales.Length];
    private readonly (Picture Off, Picture On)[] speedPictures = new (Picture, Picture)[Speeds.Length];
    /// <summary>
    /// One text per volume level, 0 to VolumeSteps inclusive, hence the + 1. The division is in
    /// whole numbers: with 10 steps, level 3 would give 300 / 10 = 30%. They are made once because
    /// Refresh runs on every Tick and would otherwise build a new string each time.
    /// </summary>
    private readonly string[] volumeTexts = [.. Enumerable.Range(0, GameSettings.VolumeSteps + 1).Select(v => $"{v * 100 / GameSettings.VolumeSteps}%")];
    /// <summary>
    /// Null until Build sets it, like the other faces and the volume's label.
    /// </summary>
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
        // The settings go in with the initializer, before Create gets the panel; the faces and
        // labels follow below, once there is a card to put them on.
        var (panel, modal, card) = Create(scene, LayerName, "SETTINGS", new Vector2(CardWidth, 390), new SettingsPanel { settings = game.Settings }, game.Sounds);

        // Every row's controls start at one edge and end at the other, with room for the selection ring.
        RowLabel(scene, card, "VOLUME", -102);
        // The volume controls are placed by hand: minus covers x -120 to -72, the text -61 to 9
        // and plus 20 to 68.
        Add(scene, card, "VolumeDownButton", new Vector2(Left + 24, -102), new Vector2(48, 42), Theme.ButtonPicture("-", textSize: 26), () => panel.Change(s => panel.StepVolume(s, -1)));
        panel.volumeText = scene.Create("VolumeText", card, new Vector2(Left + 94, -102), new Vector2(70, 30)).Add(new TextLabel("100%", 20, Theme.Ink));
        Add(scene, card, "VolumeUpButton", new Vector2(Left + 164, -102), new Vector2(48, 42), Theme.ButtonPicture("+", textSize: 26), () => panel.Change(s => panel.StepVolume(s, +1)));
        panel.mutePictures = (MenuPictures.DifficultyButton("MUTE", false), MenuPictures.DifficultyButton("MUTE", true));
        // Takes the last of three columns, x 168 to 300, so it lines up with the third speed
        // button below it. The press flips whatever the setting is at that moment, not what the
        // face shows.
        panel.muteFace = Add(scene, card, "MuteButton", new Vector2(Column(2, 3), -102), new Vector2(ColumnWidth(3), 42), panel.mutePictures.Off, () => panel.Change(s => s.SetMuted(!s.Muted)));

        RowLabel(scene, card, "SPEED", -42);
        for (var i = 0; i < Speeds.Length; i++)
        {
            // A local of the loop's body, so each handler keeps its own speed; i would have moved
            // on by the time of a press.
            var speed = Speeds[i];
            var word = GameSettings.Word(speed).ToUpperInvariant();
            panel.speedPictures[i] = (MenuPictures.DifficultyButton(word, false), MenuPictures.DifficultyButton(word, true));
            // All options start with their off picture; Refresh lights the right one.
            panel.speedFaces[i] = Add(scene, card, $"Speed{speed}Button", new Vector2(Column(i, Speeds.Length), -42), new Vector2(ColumnWidth(Speeds.Length), 42), panel.speedPictures[i].Off, () => panel.Change(s => s.SetSpeed(speed)));
        }

        RowLabel(scene, card, "SCREEN", 18);
        panel.windowPictures = (MenuPictures.DifficultyButton("WINDOW", false), MenuPictures.DifficultyButton("WINDOW", true));
        panel.fullPictures = (MenuPictures.DifficultyButton("FULL SCREEN", false), MenuPictures.DifficultyButton("FULL SCREEN", true));
        panel.windowFace = Add(scene, card, "WindowButton", new Vector2(Column(0, 2), 18), new Vector2(ColumnWidth(2), 42), panel.windowPictures.Off, () => panel.Change(s => s.SetFullScreen(false)));
        panel.fullFace = Add(scene, card, "FullScreenButton", new Vector2(Column(1, 2), 18), new Vector2(ColumnWidth(2), 42), panel.fullPictures.Off, () => panel.Change(s => s.SetFullScreen(true)));

        RowLabel(scene, card, "UI SCALE", 78);
        for (var i = 0; i < Scales.Length; i++)
        {
            // Kept per button for its handler, like the speed above, and also used in the object's
            // name.
            var percent = Scales[i];
            var word = $"{percent}%";
            panel.scalePictures[i] = (MenuPictures.DifficultyButton(word, false), MenuPictures.DifficultyButton(word, true));
            panel.scaleFaces[i] = Add(scene, card, $"UiScale{percent}Button", new Vector2(Column(i, Scales.Length), 78), new Vector2(ColumnWidth(Scales.Length), 42), panel.scalePictures[i].Off, () => panel.Change(s => s.SetUiScale(percent)));
        }

        // Goes straight to Close, not through Change, as it alters no setting.
        var done = Add(scene, card, "SettingsDoneButton", new Vector2(0, 150), new Vector2(160, 46), Theme.ButtonPicture("DONE", Theme.Ok), panel.Close);
        // The back key is tied to the DONE button itself, so both ways out share one handler. Add
        // returns the Image, so the Button is fetched from its owner.
        modal.Cancel = done.Owner.Require<Button>();
        return panel;
    }

    /// <summary>
    /// Without this the card could come up with the faces Build gave it, all off, or with those of
    /// its last showing.
    /// </summary>
    protected override void Opening() => Refresh();

    // M can change the sound while the panel is open.
    public override void Tick() => Refresh();

    /// <summary>
    /// The click is asked for before the change, so it is played under the old setting; a null
    /// Button sound is skipped. Refresh follows at once, so the new face needn't wait for the next
    /// Tick.
    /// </summary>
    private void Change(Action<GameSettings> change)
    {
        Sounds.Button?.Play();
        change(settings);
        Refresh();
    }

    /// <summary>
    /// Safe to call as often as wanted: it changes no setting, only pictures, text and colour.
    /// Volume serves as an index here, so it must lie from 0 to VolumeSteps.
    /// </summary>
    private void Refresh()
    {
        var s = settings;
        // Muted, the level still shows (faded), so + and - never change something unseen.
        volumeText.Text = volumeTexts[s.Volume];
        volumeText.Color = s.Muted ? Theme.InkSoft.Fade(0.6f) : Theme.Ink;
        muteFace.Picture = s.Muted ? mutePictures.On : mutePictures.Off;
        for (var i = 0; i < Speeds.Length; i++)
        {
            // Compares by value, so a speed that isn't in Speeds would leave all the buttons
            // unlit.
            speedFaces[i].Picture = Speeds[i] == s.Speed ? speedPictures[i].On : speedPictures[i].Off;
        }

        for (var i = 0; i < Scales.Length; i++)
        {
            scaleFaces[i].Picture = Scales[i] == s.UiScale ? scalePictures[i].On : scalePictures[i].Off;
        }

        // The two faces read one flag in opposite senses, so exactly one of them is lit.
        windowFace.Picture = s.FullScreen ? windowPictures.Off : windowPictures.On;
        fullFace.Picture = s.FullScreen ? fullPictures.On : fullPictures.Off;
    }

    // A step of the volume also brings the sound back: the player wants to hear the level they chose.
    private void StepVolume(GameSettings s, int step)
    {
        // Adds the step without a limit of its own: at level 0 a press on minus passes -1 to
        // SetVolume.
        s.SetVolume(s.Volume + step);
        if (s.Muted)
        {
            s.SetMuted(false);
        }
    }

    /// <summary>
    /// Takes the gaps between the columns off the 420 and shares the rest: three columns give (420
    /// - 24) / 3 = 132, two give (420 - 12) / 2 = 204.
    /// </summary>
    private static float ColumnWidth(int columns) => (Right - Left - ((columns - 1) * Gap)) / columns;

    /// <summary>
    /// Gives a column's centre, not its edge. With three columns the centres are -54, 90 and 234,
    /// and the last ends at 234 + 66 = 300, which is Right.
    /// </summary>
    private static float Column(int index, int columns) => Left + (ColumnWidth(columns) / 2) + (index * (ColumnWidth(columns) + Gap));

    /// <summary>
    /// The label's box runs from x -280 to -160, clear of the controls at -120. Its text is
    /// left-aligned, so words of different length start at the same edge.
    /// </summary>
    private static void RowLabel(Scene scene, SceneObject card, string text, float y) =>
        scene.Create($"{text}Label", card, new Vector2(-(CardWidth / 2) + 100, y), new Vector2(120, 30)).Add(new TextLabel(text, 17, Theme.InkSoft) { Align = TextAlign.Left });

    /// <summary>
    /// Returns the Image because most callers keep it to swap the picture; the object is still
    /// reached through Owner.
    /// </summary>
    private static Image Add(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size, Picture face, Action pressed)
    {
        var o = scene.Create(name, parent, at, size);
        var image = o.Add(new Image(face));
        o.Add(new Button()).Pressed += pressed;
        return image;
    }
}

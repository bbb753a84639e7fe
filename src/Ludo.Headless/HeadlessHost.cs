using System.Numerics;
using Ludo.Engine;

namespace Ludo.Hosts.Headless;

/// <summary>
/// Runs an app run without a window on a virtual clock with a fixed 1/30 s step, in the same frame order as
/// the desktop host. Presses are injected at points or on named objects (through the ordinary press
/// dispatch, so modal panels still swallow them), keys are held for a number of frames, sounds are recorded.
/// </summary>
public sealed class HeadlessHost
{
    public const double Step = 1.0 / 30;

    private readonly InputFrame input = new();
    private readonly int[] heldFor = new int[Enum.GetValues<Key>().Length];

    public HeadlessHost(Action<AppRun> configure, int seed = 1, ISettingsStore? settings = null, bool recordSounds = true, string? stateFolder = null)
    {
        Audio = new RecordingAudio { Recording = recordSounds };
        Settings = settings ?? new MemorySettingsStore();
        App = new AppRun(new AppServices
        {
            Settings = Settings,
            Audio = Audio,
            Random = new RandomSource(seed),
            StateFolder = stateFolder,
            OpenAddress = address =>
            {
                OpenedAddresses.Add(address);
                return true;
            },
        });
        configure(App);
    }

    public AppRun App { get; }

    public RecordingAudio Audio { get; }

    public ISettingsStore Settings { get; }

    public List<string> OpenedAddresses { get; } = [];

    public Scene Scene => App.Scene ?? throw new InvalidOperationException("no scene loaded");

    public double Time => App.Clock.Time;

    public void Start(string firstScene) => App.Start(firstScene);

    public void Start<TRequest>(SceneKind<TRequest> firstScene, TRequest request)
        where TRequest : class => App.Start(firstScene, request);

    /// <summary>
    /// Plays one frame with whatever presses and keys were queued: at a game speed above normal, that many
    /// frames of the usual step, as the window does, the presses in the first.
    /// </summary>
    public void Frame()
    {
        for (var k = 0; k < heldFor.Length; k++)
        {
            if (heldFor[k] > 0)
            {
                input.Held.Add((Key)k);
            }
        }

        var steps = App.Speed;
        for (var step = 0; step < steps; step++)
        {
            App.Frame(Step, input);
            input.Presses.Clear();
            input.Pressed.Clear();
            input.Typed.Clear();
        }

        input.Held.Clear();
        for (var k = 0; k < heldFor.Length; k++)
        {
            heldFor[k] = Math.Max(0, heldFor[k] - 1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void RunSeconds(double seconds) => Frames((int)Math.Ceiling((seconds / Step) - 1e-9));

    /// <summary>Plays frames until the condition holds; false if it did not within <paramref name="maxSeconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = Time + maxSeconds;
        while (!condition())
        {
            if (Time >= end || App.QuitRequested)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>Queues a press at a canvas point for the next frame.</summary>
    public void PressAt(Vector2 point) => input.Presses.Add(point);

    /// <summary>Queues a press at the centre of the named object's drawn rectangle; false when no such object is shown.</summary>
    public bool Press(string objectName)
    {
        var o = Scene.Find(objectName);
        if (o is null || !o.ActiveInHierarchy)
        {
            return false;
        }

        PressAt(o.DrawRect.Center);
        return true;
    }

    /// <summary>Presses the named object and plays the frame that delivers the press.</summary>
    public bool Tap(string objectName)
    {
        var found = Press(objectName);
        Frame();
        return found;
    }

    /// <summary>Holds a key down for the next <paramref name="frames"/> frames.</summary>
    public void HoldKey(Key key, int frames = 1) => heldFor[(int)key] = frames;

    /// <summary>Presses a key for the next frame: it goes down and is held for that frame.</summary>
    public void PressKey(Key key)
    {
        input.Pressed.Add(key);
        heldFor[(int)key] = Math.Max(heldFor[(int)key], 1);
    }

    /// <summary>The gamepad the host polls, as the desktop host does; <see cref="PadPoll"/> feeds it.</summary>
    private readonly Gamepad pad = new();

    /// <summary>A poll of the gamepad before the next frame: its presses reach that frame as the keys they stand for.</summary>
    public void PadPoll(PadState state) => pad.Feed(state, input);

    /// <summary>Types text (or pastes it) for the next frame, as the keyboard would.</summary>
    public void Type(string text) => input.Typed.Append(text);

    /// <summary>Presses each key in turn, one frame apiece.</summary>
    public void PressKeys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            PressKey(k);
            Frame();
        }
    }

    /// <summary>Moves the pointer (null: off the window) for the frames that follow.</summary>
    public Vector2? Pointer
    {
        get => input.Pointer;
        set => input.Pointer = value;
    }

    public RecordingPainter Draw()
    {
        var painter = new RecordingPainter();
        App.Draw(painter);
        return painter;
    }
}

/// <summary>A painter that records what was drawn, for tests.</summary>
public sealed class RecordingPainter : IPainter
{
    /// <summary>Set it to record what a partial redraw of that part of the canvas would draw.</summary>
    public RectF? Part { get; set; }

    public List<string> Calls { get; } = [];

    public List<string> Texts { get; } = [];

    /// <summary>The opacity in force for each entry of <see cref="Calls"/>, at the same index.</summary>
    public List<float> Opacities { get; } = [];

    public float Opacity { get; set; } = 1f;

    public void FillRect(RectF rect, Color color) => Record($"rect {rect} {color}");

    public void FillRoundedRect(RectF rect, float radius, Color color) => Record($"rrect {rect} {color}");

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) => Record($"srrect {rect} {color}");

    public void FillCircle(Vector2 centre, float radius, Color color) => Record($"circle {centre} {radius} {color}");

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Record($"ring {centre} {radius} {color}");

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Record($"tri {a} {b} {c} {color}");

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Record($"poly {points.Length} {color}");

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Record($"line {from} {to} {color}");

    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center)
    {
        Texts.Add(text);
        Record($"text \"{text}\" {anchor} {Opacity:0.##}");
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public void DrawPicture(Picture picture, RectF rect)
    {
        Record($"picture {picture} {rect} {Opacity:0.##}");
        picture.Draw(this, rect);
    }

    private void Record(string call)
    {
        Calls.Add(call);
        Opacities.Add(Opacity);
    }
}

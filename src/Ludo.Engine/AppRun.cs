namespace Ludo.Engine;

/// <summary>What a host gives an app run: where settings live, how sound plays, where random numbers come from.</summary>
public sealed class AppServices
{
    public required ISettingsStore Settings { get; init; }

    public required IAudioDevice Audio { get; init; }

    public required RandomSource Random { get; init; }

    public DebugLog Log { get; init; } = new();

    /// <summary>Opens a web address in the system's browser; returns false when nothing could open it.</summary>
    public Func<string, bool> OpenAddress { get; init; } = static _ => false;

    /// <summary>The user's state folder, where the game keeps what it remembers between runs; null keeps nothing on disk.</summary>
    public string? StateFolder { get; init; }
}

/// <summary>A scene's name and the type of the request it is loaded with.</summary>
public sealed record SceneKind<TRequest>(string Name)
    where TRequest : class;

/// <summary>
/// One run of the app: the scene registry, the current scene and the services. A scene gets what it needs
/// from the one before in its request; nothing else is handed between scenes.
/// </summary>
public sealed class AppRun
{
    [ThreadStatic]
    private static AppRun? current;

    private readonly Dictionary<string, SceneBuilder> builders = [];
    private readonly List<(Picture Picture, RectF Rect)> prefetch = [];
    private (string Name, object? Request)? pendingScene;

    public AppRun(AppServices services)
    {
        Services = services;
        current = this;
    }

    /// <summary>The app run whose frame is being played on this thread.</summary>
    public static AppRun Current => current ?? throw new InvalidOperationException("no app run on this thread");

    public static bool HasCurrent => current is not null;

    public AppServices Services { get; }

    public ISettingsStore Settings => Services.Settings;

    public IAudioDevice Audio => Services.Audio;

    public RandomSource Random => Services.Random;

    public DebugLog Log => Services.Log;

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public Scene? Scene { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// How fast the game runs: the hosts play this many ordinary frames each time they would play one, so every
    /// wait, tween and animation runs that many times faster while each frame keeps its length and the rules
    /// their timings.
    /// </summary>
    public int Speed
    {
        get;
        set => field = Math.Clamp(value, 1, 4096);
    } = 1;

    /// <summary>The loudness of everything the game plays, 0 to 1, applied by the host over each channel's own volume.</summary>
    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>
    /// How much larger than drawn text labels are, 1 to 2 (the player's UI scale); each label grows only as far as
    /// its own box lets it, so nothing it writes runs past where it stood.
    /// </summary>
    public float TextScale
    {
        get;
        set => field = Math.Clamp(value, 1f, 2f);
    } = 1f;

    /// <summary>Whether the window should fill the screen; the desktop host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Set by a scene load; the host may take it as a cue to redraw everything.</summary>
    public long SceneLoads { get; private set; }

    /// <summary>Makes this app run the current one on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>A scene loaded by its name alone.</summary>
    public void RegisterScene(string name, Action<Scene> build) => builders[name] = new SceneBuilder(null, (scene, _) => build(scene), null);

    /// <summary>
    /// A scene loaded with a request of its own type. <paramref name="byName"/>, when given, makes the request
    /// for a load by name alone (the host's first scene); without it such a load is refused.
    /// </summary>
    public void RegisterScene<TRequest>(SceneKind<TRequest> kind, Action<Scene, TRequest> build, Func<TRequest>? byName = null)
        where TRequest : class =>
        builders[kind.Name] = new SceneBuilder(typeof(TRequest), (scene, request) => build(scene, (TRequest)request!), byName);

    /// <summary>
    /// Pictures a scene to come draws, with the size of rectangle it draws each in. A host may make them ready
    /// while the current scene is idle, so that the first frame of that scene has less to draw from scratch.
    /// </summary>
    public IReadOnlyList<(Picture Picture, RectF Rect)> Prefetch => prefetch;

    public void AddPrefetch(Picture picture, RectF rect) => prefetch.Add((picture, rect));

    /// <summary>Asks for a scene; it is loaded at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        }

        if (builder.Request is { } type && builder.ByName is null)
        {
            throw new ArgumentException($"the scene \"{name}\" is loaded with a {type.Name}", nameof(name));
        }

        pendingScene = (name, null);
    }

    /// <summary>Asks for a scene with its request; it is loaded at the end of the current frame.</summary>
    public void LoadScene<TRequest>(SceneKind<TRequest> kind, TRequest request)
        where TRequest : class
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!builders.TryGetValue(kind.Name, out var builder) || builder.Request != typeof(TRequest))
        {
            throw new ArgumentException($"no scene named \"{kind.Name}\" takes a {typeof(TRequest).Name}", nameof(kind));
        }

        pendingScene = (kind.Name, request);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Raised once by the host when the run ends (quit, window closed, frame limit), before it unloads.</summary>
    public event Action? Stopping;

    /// <summary>Called by the host as the run ends; what hangs on <see cref="Stopping"/> gets its last word.</summary>
    public void Stop()
    {
        var stopping = Stopping;
        Stopping = null;
        stopping?.Invoke();
    }

    public bool OpenAddress(string address) => Services.OpenAddress(address);

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public void Start(string firstScene)
    {
        MakeCurrent();
        LoadScene(firstScene);
        LoadPending();
    }

    /// <summary>Loads the first scene at once with its request, before the first frame.</summary>
    public void Start<TRequest>(SceneKind<TRequest> firstScene, TRequest request)
        where TRequest : class
    {
        MakeCurrent();
        LoadScene(firstScene, request);
        LoadPending();
    }

    /// <summary>
    /// Plays one frame, in the fixed order: input → every-frame steps → routines → tweens advance →
    /// physics contacts → tween completions → pending scene load. Drawing follows, by <see cref="Draw"/>.
    /// </summary>
    public void Frame(double dt, InputFrame input)
    {
        MakeCurrent();
        if (Clock.Paused)
        {
            dt = 0;
        }

        Clock.Advance(dt);
        Input.Take(input);
        var scene = Scene;
        if (scene is not null)
        {
            if (Input.Typed.Length > 0)
            {
                Input.TypingInto?.TakeTyped(Input.Typed);
            }

            for (var i = 0; i < input.Presses.Count; i++)
            {
                scene.PressAt(input.Presses[i]);
            }

            scene.Focus.Step(Input, input.Presses.Count > 0);

            scene.TickBehaviours();
            scene.Routines.Step();
            scene.Tweens.Advance((float)dt);
            scene.Tweens.Complete();
        }

        LoadPending();
    }

    public void Draw(IPainter painter) => Scene?.Draw(painter);

    private void LoadPending()
    {
        if (pendingScene is not var (name, request))
        {
            return;
        }

        pendingScene = null;
        var builder = builders[name];
        request ??= builder.ByName?.Invoke();
        Scene?.End();
        var scene = new Scene(name, this);
        Scene = scene;
        builder.Build(scene, request);
        scene.Built = true;
        scene.RunCreation();
        scene.RunLoaded();
        SceneLoads++;
        Log.Write($"Scene loaded: {name}", diagnostic: true);
    }

    private sealed record SceneBuilder(Type? Request, Action<Scene, object?> Build, Func<object>? ByName);
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Plays channels through raylib's audio device, on a thread of its own: opening, playing and closing the
/// device all wait on the sound server, which can be slow, silent or dead (a server that accepts and never
/// answers held the first press ~65 s; one killed mid-game held the exit for ever). The frame thread only
/// queues what to play and never waits for the device; until it is open, and once it stops answering, the
/// game carries on silent. Each channel's clip is loaded as a sound once; playing restarts it.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>The exit waits this long for the device to close, then leaves it to the process's end.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    /// <summary>A device call that has not returned after this long means the server stopped answering.</summary>
    private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(2);

    // More plays than this waiting means the device is not keeping up; later ones are dropped, not heard late.
    private const int MaxQueued = 32;

    private readonly ConcurrentQueue<Command> commands = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread thread;
    private readonly DebugLog log;

    // Owned by the audio thread.
    private readonly Dictionary<SoundChannel, RlSound> sounds = [];
    private readonly List<(SoundChannel Channel, RlSound Sound)> looping = [];

    private volatile State state;
    private volatile float volume = 1f;
    private float appliedVolume = 1f;
    private volatile bool stopping;
    private long busySince;
    private bool openingLogged;
    private bool started;

    private RaylibAudio(DebugLog log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "Audio" };
    }

    private enum State
    {
        Opening,
        Open,
        Silent,
    }

    /// <summary>Whether the device is open and answering.</summary>
    public bool Ready => !Stuck() && state == State.Open;

    /// <summary>
    /// The device, not yet opened: <see cref="Start"/> opens it on the audio thread. Until then plays are
    /// dropped, as while it opens.
    /// </summary>
    public static RaylibAudio Create(DebugLog log) => new(log);

    /// <summary>
    /// Starts opening the default device on the audio thread, once; after the window's set-up, which sets
    /// raylib's log level. The host starts it after the first frame: the sound libraries' loading (PulseAudio
    /// and some twenty libraries it needs) holds the dynamic loader's lock, and beside the window's opening,
    /// which loads the GL driver and its LLVM, that held the window up.
    /// </summary>
    public void Start()
    {
        if (!started)
        {
            started = true;
            thread.Start();
        }
    }

    /// <summary>The device's master volume, over every channel's own; the audio thread applies it.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (volume != value)
            {
                volume = Math.Clamp(value, 0f, 1f);
                wake.Release();
            }
        }
    }

    public void Play(SoundChannel channel)
    {
        if (channel.Clip is { } clip && Ready && commands.Count < MaxQueued)
        {
            Send(new Command(channel, clip, Math.Clamp(channel.Volume, 0f, 1f), channel.Loop));
        }
    }

    public void Release(SoundChannel channel)
    {
        if (state == State.Open)
        {
            Send(new Command(channel, null, 0, false));
        }
    }

    /// <summary>Closes the device on its thread, waiting at most <see cref="CloseWait"/>.</summary>
    public void Dispose()
    {
        stopping = true;
        wake.Release();
        if (started && !thread.Join(CloseWait))
        {
            log.Write(state == State.Opening
                ? "Audio: the sound device never opened; left to the process's end"
                : $"Audio: the sound device did not close within {CloseWait.TotalSeconds:0} s; left to the process's end", diagnostic: true);
        }
    }

    private void Send(Command command)
    {
        commands.Enqueue(command);
        wake.Release();
    }

    private bool Stuck()
    {
        var since = Interlocked.Read(ref busySince);
        if (since == 0 || Stopwatch.GetElapsedTime(since) < StuckAfter)
        {
            return false;
        }

        if (state == State.Open)
        {
            state = State.Silent;
            log.Write("Audio: the sound device stopped answering; the game carries on silent", diagnostic: true);
        }
        else if (state == State.Opening && !openingLogged)
        {
            openingLogged = true;
            log.Write($"Audio: the sound device has not opened after {StuckAfter.TotalSeconds:0} s; the game runs silent until it does", diagnostic: true);
        }

        return true;
    }

    private void Run()
    {
        Interlocked.Exchange(ref busySince, Stopwatch.GetTimestamp());
        var opened = OpenDevice();
        Interlocked.Exchange(ref busySince, 0);
        if (!opened)
        {
            state = State.Silent;
            log.Write("Audio: no sound device; the game runs silent", diagnostic: true);
            return;
        }

        if (!stopping)
        {
            state = State.Open;
        }

        while (!stopping)
        {
            wake.Wait(TimeSpan.FromMilliseconds(50));
            Interlocked.Exchange(ref busySince, Stopwatch.GetTimestamp());
            while (!stopping && commands.TryDequeue(out var command))
            {
                Do(command);
            }

            if (volume != appliedVolume)
            {
                appliedVolume = volume;
                SetMasterVolume(appliedVolume);
            }

            RestartLooping();
            Interlocked.Exchange(ref busySince, 0);
        }

        Interlocked.Exchange(ref busySince, Stopwatch.GetTimestamp());
        foreach (var sound in sounds.Values)
        {
            if (IsSoundValid(sound))
            {
                UnloadSound(sound);
            }
        }

        CloseAudioDevice();
    }

    private static bool OpenDevice()
    {
        QuietAlsa();

        // raylib would print its own warning on standard output; the one line in the log says it for the game.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        return IsAudioDeviceReady();
    }

    private void Do(Command command)
    {
        if (command.Clip is null)
        {
            looping.RemoveAll(l => ReferenceEquals(l.Channel, command.Channel));
            if (sounds.Remove(command.Channel, out var old) && IsSoundValid(old))
            {
                StopSound(old);
                UnloadSound(old);
            }

            return;
        }

        if (!sounds.TryGetValue(command.Channel, out var sound))
        {
            sound = Load(command.Clip);
            sounds[command.Channel] = sound;
        }

        if (!IsSoundValid(sound))
        {
            return;
        }

        SetSoundVolume(sound, command.Volume);
        StopSound(sound);
        PlaySound(sound);
        if (command.Loop && !looping.Exists(l => ReferenceEquals(l.Channel, command.Channel)))
        {
            looping.Add((command.Channel, sound));
        }
    }

    /// <summary>raylib's sounds play once; a looping channel is started again when it has run out.</summary>
    private void RestartLooping()
    {
        foreach (var (_, sound) in looping)
        {
            if (!IsSoundPlaying(sound))
            {
                PlaySound(sound);
            }
        }
    }

    /// <summary>A play (with what the channel held when it was asked for) or, with no clip, a release.</summary>
    private readonly record struct Command(SoundChannel Channel, SoundClip? Clip, float Volume, bool Loop);

    /// <summary>
    /// ALSA prints its own complaints to standard error when there is no sound card; the sound backend loads
    /// the same library, so a handler that drops them keeps the console quiet.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
            !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private static unsafe RlSound Load(SoundClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return default;
        }

        // In native memory, which raylib copies into the sound: a clip's samples on the managed heap would be
        // a frame's worth of garbage (150 KB for the dice) the first time a channel plays.
        var count = clip.Samples.Length;
        var pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            for (var i = 0; i < count; i++)
            {
                pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            }

            var wave = new Wave
            {
                SampleCount = (uint)count,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            return LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }
}

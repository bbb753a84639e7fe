using System.Runtime.InteropServices;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Plays channels through raylib's audio device. Each channel loads its clip as a sound once and keeps it in
/// <see cref="SoundChannel.DeviceData"/>; playing restarts it. With no device everything is silent.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly List<SoundChannel> looping = [];
    private readonly List<SoundChannel> loaded = [];
    private readonly Task<bool> opening;
    private readonly DebugLog log;
    private bool? ready;

    private RaylibAudio(Task<bool> opening, DebugLog log)
    {
        this.opening = opening;
        this.log = log;
    }

    /// <summary>Whether the device opened; the first to ask waits for it, and says once in the log when it did not.</summary>
    public bool Ready => ready ??= Opened();

    /// <summary>
    /// Starts opening the default device on another thread: it takes a while, and the window has its own
    /// start-up to get on with meanwhile. Open it after the window, whose set-up sets raylib's log level.
    /// </summary>
    public static RaylibAudio Open(DebugLog log) => new(Task.Run(OpenDevice), log);

    private static bool OpenDevice()
    {
        QuietAlsa();

        // raylib would print its own warning on standard output; the one line in the log says it for the game.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        return IsAudioDeviceReady();
    }

    private bool Opened()
    {
        var opened = opening.Result;
        if (!opened)
        {
            log.Write("Audio: no sound device; the game runs silent", diagnostic: true);
        }

        return opened;
    }

    public void Play(SoundChannel channel)
    {
        if (!Ready || channel.Clip is null)
        {
            return;
        }

        if (channel.DeviceData is not RlSound sound)
        {
            sound = Load(channel.Clip);
            channel.DeviceData = sound;
            loaded.Add(channel);
        }

        if (!IsSoundValid(sound))
        {
            return;
        }

        SetSoundVolume(sound, Math.Clamp(channel.Volume, 0f, 1f));
        StopSound(sound);
        PlaySound(sound);
        if (channel.Loop && !looping.Contains(channel))
        {
            looping.Add(channel);
        }
    }

    public void Release(SoundChannel channel)
    {
        looping.Remove(channel);
        loaded.Remove(channel);
        if (channel.DeviceData is RlSound sound)
        {
            if (Ready && IsSoundValid(sound))
            {
                StopSound(sound);
                UnloadSound(sound);
            }

            channel.DeviceData = null;
        }
    }

    /// <summary>raylib's sounds play once; a looping channel is started again when it has run out.</summary>
    public void Update()
    {
        for (var i = 0; i < looping.Count; i++)
        {
            if (looping[i].DeviceData is RlSound s && !IsSoundPlaying(s))
            {
                PlaySound(s);
            }
        }
    }

    public void Dispose()
    {
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            Release(loaded[i]);
        }

        if (Ready)
        {
            CloseAudioDevice();
        }
    }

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

using System.Runtime.InteropServices;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Audio;

/// <summary>
/// Sound for the engine's audio sources. For each source it keeps whether it plays or is paused and where it
/// is in its clip, advanced by <see cref="Update"/>; with a sound device it also plays the clip through a
/// Raylib music stream started at the source's time. Without one (as under Xvfb) it stays silent and keeps
/// the same state, so nothing that depends on play state or time behaves differently.
/// </summary>
internal sealed unsafe class DesktopAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioSource, Voice> voices = [];
    private readonly Log log;
    private bool disposed;

    private DesktopAudioOutput(Log log, bool hasDevice)
    {
        this.log = log;
        HasDevice = hasDevice;
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice { get; }

    /// <summary>Sources playing or paused.</summary>
    public int Voices => voices.Count;

    /// <summary>Opens the sound device, or, when there is none or <paramref name="tryDevice"/> is false, a silent output.</summary>
    public static DesktopAudioOutput Open(Log log, bool tryDevice = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (tryDevice)
        {
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return new DesktopAudioOutput(log, hasDevice: true);
            }
        }

        var why = AlsaErrors.First is { } first ? $" (ALSA reported {AlsaErrors.Count} errors, the first in {first})" : "";
        log.Info(tryDevice ? $"audio: no sound device{why}; sounds play silently" : "audio: sound is off; sounds play silently");
        return new DesktopAudioOutput(log, hasDevice: false);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var v) && v.Playing;

    public bool IsPaused(AudioSource source) => voices.TryGetValue(source, out var v) && !v.Playing;

    /// <summary>Where the source is in its clip, in seconds (0 when it neither plays nor is paused).</summary>
    public float TimeOf(AudioSource source) => voices.TryGetValue(source, out var v) ? v.Time : 0;

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (disposed || source.clip is not { } clip)
        {
            return;
        }

        if (voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Release(voice);
            voices.Remove(source);
            voice = null;
        }

        if (voice is null)
        {
            voice = new Voice(source, clip);
            voices[source] = voice;
            if (HasDevice)
            {
                OpenStream(voice);
            }
        }

        voice.Time = Math.Clamp(source.Time, 0, clip.Length);
        voice.Playing = true;
        if (voice.Stream is { } music)
        {
            Raylib.SetMusicVolume(music, Math.Clamp(source.volume, 0, 1));
            Raylib.PlayMusicStream(music);
            Raylib.SeekMusicStream(music, voice.Time);
        }
    }

    public void Pause(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (voices.TryGetValue(source, out var voice) && voice.Playing)
        {
            voice.Playing = false;
            if (voice.Stream is { } music)
            {
                Raylib.PauseMusicStream(music);
            }
        }
    }

    public void Stop(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (voices.Remove(source, out var voice))
        {
            Release(voice);
        }
    }

    /// <summary>Advances playing sources by <paramref name="deltaSeconds"/> (looping or ending at the clip's end), feeds the streams and forgets destroyed sources.</summary>
    public void Update(float deltaSeconds)
    {
        var dt = float.IsFinite(deltaSeconds) ? Math.Max(0, deltaSeconds) : 0;
        foreach (var voice in voices.Values.ToArray())
        {
            if (!voice.Source.IsAlive)
            {
                Stop(voice.Source);
                continue;
            }

            if (!voice.Playing)
            {
                continue;
            }

            voice.Time += dt;
            if (voice.Time >= voice.Clip.Length)
            {
                if (voice.Source.loop && voice.Clip.Length > 0)
                {
                    voice.Time %= voice.Clip.Length;
                }
                else
                {
                    Stop(voice.Source);
                    continue;
                }
            }

            if (voice.Stream is { } music)
            {
                music.Looping = voice.Source.loop;
                voice.Stream = music;
                Raylib.SetMusicVolume(music, Math.Clamp(voice.Source.volume, 0, 1));
                Raylib.UpdateMusicStream(music);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var voice in voices.Values)
        {
            Release(voice);
        }

        voices.Clear();
        if (HasDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }

    // Raylib decodes from the buffer while the stream plays, so it gets a native copy that lives as long as the stream.
    private void OpenStream(Voice voice)
    {
        if (voice.Clip.Encoded.Length == 0 || voice.Clip.Format is not ("wav" or "ogg"))
        {
            return;
        }

        var bytes = voice.Clip.Encoded.Span;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        Span<byte> type = stackalloc byte[5];
        (voice.Clip.Format == "wav" ? ".wav"u8 : ".ogg"u8).CopyTo(type);
        Music music;
        fixed (byte* t = type)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, bytes.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            log.Warning($"audio: clip {voice.Clip.Name} could not be decoded; it plays silently");
            return;
        }

        music.Looping = voice.Source.loop;
        voice.Stream = music;
        voice.Data = data;
    }

    private static void Release(Voice voice)
    {
        if (voice.Stream is { } music)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            voice.Stream = null;
        }

        if (voice.Data is not null)
        {
            NativeMemory.Free(voice.Data);
            voice.Data = null;
        }
    }

    private sealed class Voice(AudioSource source, AudioClip clip)
    {
        public AudioSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        public bool Playing { get; set; }

        public float Time { get; set; }

        public Music? Stream { get; set; }

        public byte* Data { get; set; }
    }
}

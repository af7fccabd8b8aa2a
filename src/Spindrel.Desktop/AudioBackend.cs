using System.Runtime.InteropServices;
using Raylib_cs;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Services;
using AudioSource = Spindrel.Engine.Audio.AudioSource;

namespace Spindrel.Desktop;

/// <summary>
/// Plays the audio model through raylib: one-shots from a few aliases per clip, and one looping
/// stream per music voice at the voice's volume. With no sound device (or --no-audio) every call is a
/// silent no-op. Everything is unloaded by <see cref="Close"/> before the window closes.
/// </summary>
internal sealed unsafe class AudioBackend : IAudioOutput
{
    private const int ALIASES_PER_CLIP = 4;

    private readonly Dictionary<AudioClip, Sound[]> m_sounds = new();
    private readonly Dictionary<MusicVoice, (Music Stream, IntPtr Bytes)> m_streams = new();
    private readonly List<MusicVoice> m_gone = new();
    private AudioSystem? m_audio;

    public bool Ready { get; private set; }

    /// <summary>
    /// Opens the sound device unless disabled; false when there is none. Unless <paramref name="verbose"/>,
    /// the sound library's own complaints (dozens of lines on a machine without a sound card) are not printed.
    /// </summary>
    public bool Open(bool enabled, AudioSystem audio, bool verbose)
    {
        m_audio = audio;
        if (!enabled)
        {
            return false;
        }

        if (!verbose)
        {
            QuietSoundLibrary();
        }

        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        return Ready;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!Ready || m_audio is null)
        {
            return;
        }

        Sound[] voices = SoundsFor(clip);
        if (voices.Length == 0)
        {
            return;
        }

        Sound chosen = voices[0];
        for (int i = 0; i < voices.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(voices[i]))
            {
                chosen = voices[i];
                break;
            }
        }

        Raylib.SetSoundVolume(chosen, Math.Clamp(volume * m_audio.EffectsGain, 0f, 1f));
        Raylib.PlaySound(chosen);
    }

    /// <summary>Keeps the music streams in step with the music player's voices.</summary>
    public void Update()
    {
        if (!Ready || m_audio is null)
        {
            return;
        }

        IReadOnlyList<MusicVoice> voices = m_audio.Music.Voices;
        float gain = m_audio.MusicGain;
        for (int i = 0; i < voices.Count; i++)
        {
            MusicVoice voice = voices[i];
            if (!m_streams.TryGetValue(voice, out var stream))
            {
                stream = Open(voice.Clip);
                m_streams[voice] = stream;
                if (Raylib.IsMusicValid(stream.Stream))
                {
                    Raylib.PlayMusicStream(stream.Stream);
                }
            }

            if (Raylib.IsMusicValid(stream.Stream))
            {
                Raylib.SetMusicVolume(stream.Stream, Math.Clamp(voice.Volume * gain, 0f, 1f));
                Raylib.UpdateMusicStream(stream.Stream);
            }
        }

        m_gone.Clear();
        foreach (MusicVoice voice in m_streams.Keys)
        {
            bool alive = false;
            for (int i = 0; i < voices.Count; i++)
            {
                alive |= voices[i] == voice;
            }

            if (!alive)
            {
                m_gone.Add(voice);
            }
        }

        foreach (MusicVoice voice in m_gone)
        {
            Release(m_streams[voice]);
            m_streams.Remove(voice);
        }
    }

    public void Close()
    {
        foreach (var stream in m_streams.Values)
        {
            Release(stream);
        }

        m_streams.Clear();
        foreach (Sound[] voices in m_sounds.Values)
        {
            for (int i = voices.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Raylib.UnloadSound(voices[0]);
                }
                else
                {
                    Raylib.UnloadSoundAlias(voices[i]);
                }
            }
        }

        m_sounds.Clear();
        if (Ready)
        {
            Raylib.CloseAudioDevice();
            Ready = false;
        }
    }

    /// <summary>
    /// On Linux the sound device is reached through ALSA, which prints every failed configuration step to
    /// standard error; its error handler is replaced by one that drops them. The library stays loaded
    /// (the sound device loads the same one), so the handler holds for the whole run.
    /// </summary>
    private static void QuietSoundLibrary()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
            set(&IgnoreSoundLibraryError);
        }
    }

    // ALSA passes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    private static (Music, IntPtr) Open(AudioClip clip)
    {
        // The stream reads the file bytes while it plays, so they live in unmanaged memory until released.
        byte[] wav = WavEncoder.Encode(clip);
        IntPtr bytes = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, bytes, wav.Length);
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)bytes, wav.Length);
        }

        music.Looping = true;
        return (music, bytes);
    }

    private static void Release((Music Stream, IntPtr Bytes) stream)
    {
        if (Raylib.IsMusicValid(stream.Stream))
        {
            Raylib.StopMusicStream(stream.Stream);
            Raylib.UnloadMusicStream(stream.Stream);
        }

        Marshal.FreeHGlobal(stream.Bytes);
    }

    private Sound[] SoundsFor(AudioClip clip)
    {
        if (m_sounds.TryGetValue(clip, out Sound[]? voices))
        {
            return voices;
        }

        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = samples };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            voices = Array.Empty<Sound>();
        }
        else
        {
            voices = new Sound[ALIASES_PER_CLIP];
            voices[0] = sound;
            for (int i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(sound);
            }
        }

        m_sounds[clip] = voices;
        return voices;
    }
}

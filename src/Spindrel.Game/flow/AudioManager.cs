using Korvane.Data;
using Korvane.Singletons;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using State = Korvane.Managers.GameFlowManager.State;

namespace Korvane.Managers;

/// <summary>
/// Chooses the background music from the game state: the title track on the title screen and on the
/// way back to the level select from a locked tier, and the track of the level's tier when a level is
/// about to be played. A track already playing goes on (a retry or the next level of the same tier
/// never restarts it); a new one fades in over a second while the old one fades out, and music carries
/// on across scene loads.
/// <para>
/// Tracks are made in code (<see cref="MusicSynth.ComposeTrack"/>), which takes a good part of a
/// second's worth of frames each, so an entry whose clip is not made yet is made on a worker thread and
/// starts once it is ready (or at once, with <see cref="makeTracksInBackground"/> off). Made tracks are
/// shared by every world of the process (<see cref="MusicTracks"/>).
/// </para>
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>Tiers of levels with a track of their own.</summary>
    public const int TIER_TRACKS = 10;

    /// <summary>Seconds a new track fades in over (and the old one out).</summary>
    public const float FADE_SECONDS = 1f;

    /// <summary>Entry 0 the title music; entry t + 1 the music of tier t.</summary>
    public AudioSource?[] MusicAudioSources = Array.Empty<AudioSource?>();

    /// <summary>The index last asked for; −1 before the first.</summary>
    public int lastPlayed = -1;

    /// <summary>Make a missing clip on a worker thread (the window) rather than at once (tests and tools).</summary>
    public bool makeTracksInBackground = true;

    private GameFlowManager.GameStateChanged? m_onStateChanged;
    private Task<AudioClip>?[] m_making = Array.Empty<Task<AudioClip>?>();
    private int m_makingCount;
    private bool m_waitingToPlay;

    /// <summary>True while a track asked for is still being made.</summary>
    public bool WaitingForTrack => m_waitingToPlay;

    /// <summary>
    /// Creates the manager with one music source per track (the title and <see cref="TIER_TRACKS"/> tiers)
    /// on an object that outlives scene loads, as long as the state machine whose changes it follows.
    /// </summary>
    public static AudioManager Create(World world)
    {
        SceneObject root = world.CreateObject("AudioManager");
        root.SurviveSceneLoads();
        var sources = new AudioSource?[TIER_TRACKS + 1];
        for (int i = 0; i < sources.Length; i++)
        {
            int track = i;
            SceneObject holder = world.CreateObject(i == 0 ? "Title music" : "Tier " + i + " music", root.Transform);
            sources[i] = holder.AddComponent<AudioSource>();
            holder.AddComponent<GeneratedMusic>(g => g.track = track);
        }

        return root.AddComponent<AudioManager>(a => a.MusicAudioSources = sources);
    }

    /// <summary>Plays what the new state calls for (see the class summary); other states change nothing.</summary>
    public void GameStateChangedEvent(State newstate, State prevstate)
    {
        switch (newstate)
        {
            case State.Title:
            case State.LevelCompleteScreenToLevelLocked:
                PlayMusic(0);
                break;
            case State.BetweenLevels:
                if (PlayerDataManager.s_InstanceExists)
                {
                    PlayMusic(PlayerDataManager.s_Instance!.selectedLevel / 10 + 1);
                }

                break;
        }
    }

    /// <summary>
    /// Starts track <paramref name="index"/> looping, fading in over a second; the same index as last time
    /// changes nothing. A tier past the last track plays the tier tracks again from the first.
    /// </summary>
    public void PlayMusic(int index)
    {
        if (index == lastPlayed)
        {
            return;
        }

        lastPlayed = index;
        m_waitingToPlay = false;
        int entry = EntryFor(index);
        if (entry < 0 || MusicAudioSources[entry] is not { } source)
        {
            return;
        }

        if (source.clip is null && !TryMake(entry, source))
        {
            m_waitingToPlay = true;
            return;
        }

        source.PlayAsMusic(1f, FADE_SECONDS, persist: true);
        if (index == 0 && PlayerDataManager.s_InstanceExists)
        {
            // From the title the player goes to a level of their tier next, so its track is made meanwhile.
            PrepareTrack(PlayerDataManager.s_Instance!.selectedLevel / 10 + 1);
        }
    }

    /// <summary>Starts making the clip of index <paramref name="index"/> on a worker thread, so it is ready when asked for.</summary>
    public void PrepareTrack(int index)
    {
        int entry = EntryFor(index);
        if (makeTracksInBackground && entry >= 0 && MusicAudioSources[entry] is { clip: null } source)
        {
            TryMake(entry, source);
        }
    }

    /// <summary>The entry that plays index <paramref name="index"/>, or −1 for none.</summary>
    public int EntryFor(int index)
    {
        int count = MusicAudioSources.Length;
        if (index < 0 || count == 0)
        {
            return -1;
        }

        if (index < count)
        {
            return index;
        }

        return count == 1 ? -1 : 1 + (index - 1) % (count - 1);
    }

    protected override void OnFirstFrame()
    {
        if (s_Instance != this)
        {
            return;
        }

        World.Audio.Music.StopMusicOnSceneLoad = false;
        m_onStateChanged ??= GameStateChangedEvent;
        GameFlowManager.GameStateChangedEvent += m_onStateChanged;
        // The title screen comes up about half a second after start-up; its track is made meanwhile.
        PrepareTrack(0);
    }

    protected override void OnFrame()
    {
        if (m_makingCount == 0)
        {
            return;
        }

        for (int i = 0; i < m_making.Length; i++)
        {
            Task<AudioClip>? task = m_making[i];
            if (task is null || !task.IsCompleted)
            {
                continue;
            }

            m_making[i] = null;
            m_makingCount--;
            if (task.IsCompletedSuccessfully && MusicAudioSources[i] is { } made)
            {
                made.clip = task.Result;
            }
            else
            {
                World.Services.Log.Error($"Music track {i} could not be made: {task.Exception?.GetBaseException().Message}");
            }
        }

        int entry = EntryFor(lastPlayed);
        if (m_waitingToPlay && entry >= 0 && MusicAudioSources[entry] is { clip: not null } ready)
        {
            m_waitingToPlay = false;
            ready.PlayAsMusic(1f, FADE_SECONDS, persist: true);
        }
    }

    /// <summary>Gives the entry its clip now, or starts making it on a worker thread (false: not ready yet).</summary>
    private bool TryMake(int entry, AudioSource source)
    {
        GeneratedMusic? generated = source.GetComponent<GeneratedMusic>();
        if (generated is null)
        {
            return false;
        }

        int track = generated.track;
        if (!makeTracksInBackground || MusicTracks.IsMade(track))
        {
            source.clip = MusicTracks.Get(track);
            return true;
        }

        if (m_making.Length != MusicAudioSources.Length)
        {
            Array.Resize(ref m_making, MusicAudioSources.Length);
        }

        if (m_making[entry] is null)
        {
            m_making[entry] = Task.Run(() => MusicTracks.Get(track));
            m_makingCount++;
        }

        return false;
    }
}

/// <summary>Marks a music source whose clip is the generated track <see cref="track"/> (0 the title, t + 1 tier t).</summary>
public sealed class GeneratedMusic : Component
{
    public int track;
}

/// <summary>
/// The generated music tracks, made once per process on first use (by whichever thread asks first; the
/// others wait for it) and never changed after, so every world shares them.
/// </summary>
public static class MusicTracks
{
    public const int SAMPLE_RATE = 44100;

    private static readonly Lazy<AudioClip>[] s_tracks = CreateSlots();

    public static int Count => s_tracks.Length;

    /// <summary>Track <paramref name="track"/>, made now if no thread has made it yet.</summary>
    public static AudioClip Get(int track) => s_tracks[Math.Clamp(track, 0, s_tracks.Length - 1)].Value;

    public static bool IsMade(int track) => s_tracks[Math.Clamp(track, 0, s_tracks.Length - 1)].IsValueCreated;

    private static Lazy<AudioClip>[] CreateSlots()
    {
        var slots = new Lazy<AudioClip>[MusicSynth.TRACK_COUNT];
        for (int i = 0; i < slots.Length; i++)
        {
            int track = i;
            slots[i] = new Lazy<AudioClip>(() => MusicSynth.ComposeTrack(track, SAMPLE_RATE), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        return slots;
    }
}

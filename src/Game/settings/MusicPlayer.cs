using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>
/// Plays the playlist from a random song, in order, starting over after the last; a song whose clip
/// is missing is skipped the next frame. Sits on an object with the music's audio source.
/// </summary>
public class MusicPlayer : Behaviour
{
    public List<MusicTrack> Songs = [];
    public AudioSource? MusicSource;
    public int currentindex;
    public bool stop;

    // Clips missed in a row; once every song has been missed the player waits for a control
    // instead of asking for the missing files again each frame.
    private int _misses;

    protected override void Start()
    {
        MusicSource = GetComponent<AudioSource>();
        if (MusicSource is null)
        {
            Debug.LogError($"MusicPlayer on {name}: no audio source on this object, so there is no music.");
            return;
        }
        if (Songs.Count == 0)
        {
            Debug.LogError($"MusicPlayer on {name}: the playlist is empty.");
            return;
        }
        currentindex = Random.Range(0, Songs.Count);
        PlayCurrent();
        MusicSource.volume = CGData.Data.MusicVolume;
    }

    protected override void Update()
    {
        if (MusicSource is null || !MusicSource || Songs.Count == 0 || _misses >= Songs.Count)
        {
            return;
        }
        if (!MusicSource.isPlaying && !stop)
        {
            PlayNext();
        }
    }

    public void PlayNext()
    {
        if (Songs.Count == 0)
        {
            return;
        }
        currentindex = currentindex >= Songs.Count - 1 ? 0 : currentindex + 1;
        PlayCurrent();
    }

    public void PlayPrevious()
    {
        if (Songs.Count == 0)
        {
            return;
        }
        currentindex = currentindex <= 0 ? Songs.Count - 1 : currentindex - 1;
        PlayCurrent();
    }

    /// <summary>
    /// True when a press of the pause control resumes the music: it is paused and nothing plays.
    /// A song started by next or previous while paused plays although <see cref="stop"/> stays set,
    /// and then the control pauses it.
    /// </summary>
    public bool resumesOnToggle => stop && !(MusicSource is not null && MusicSource && MusicSource.isPlaying);

    public void Toggle()
    {
        if (MusicSource is null || !MusicSource)
        {
            return;
        }
        if (resumesOnToggle)
        {
            MusicSource.UnPause();
            stop = false;
            // A fresh try after the player gave up on a list of missing songs.
            _misses = 0;
        }
        else
        {
            MusicSource.Pause();
            stop = true;
        }
    }

    public void SetVolume(float v)
    {
        if (MusicSource)
        {
            MusicSource!.volume = v;
        }
    }

    /// <summary>The song playing (or paused) now; null for an empty playlist.</summary>
    public MusicTrack? GetCurrentTrack() => currentindex >= 0 && currentindex < Songs.Count ? Songs[currentindex] : null;

    internal static AudioClip? GetClip(string songName) => Resources.Load<AudioClip>("Songs/" + songName);

    private void PlayCurrent()
    {
        if (MusicSource is null || !MusicSource)
        {
            return;
        }
        var track = Songs[currentindex];
        var clip = track is null ? null : GetClip(track.FileName);
        MusicSource.Stop();
        MusicSource.clip = clip;
        if (clip is null)
        {
            _misses++;
            if (_misses >= Songs.Count)
            {
                Debug.LogError("MusicPlayer: none of the songs could be loaded; the music waits for the player's controls.");
            }
            return;
        }
        _misses = 0;
        MusicSource.Play();
    }
}

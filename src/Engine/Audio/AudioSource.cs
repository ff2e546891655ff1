using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// Plays clips from its object. Sound runs on real time: game time scale does not slow it, and it
/// goes on while the game is paused by time scale (pause it explicitly, or with
/// <see cref="AudioListener.pause"/>). Without an audio backend (headless) the source keeps its own
/// clock from the frames' unscaled time: a clip that does not loop stops playing after
/// <c>length / pitch</c> seconds, counted from the first frame after <see cref="Play"/>. Pausing stops
/// that clock. <see cref="isPlaying"/> covers the clip and any one-shots still sounding. Like any
/// sound, a source stops when it is disabled or its object is deactivated, and starts again on
/// enable when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _playOnAwake = true;

    [SerializeField]
    private float _spatialBlend;

    [SerializeField]
    private bool _mute;

    [SerializeField]
    private float _minDistance = 1f;

    [SerializeField]
    private float _maxDistance = 500f;

    [SerializeField]
    private float _busGain = 1f;

    private readonly Voice _main = new();
    private List<Voice>? _oneShots;
    private bool _paused;
    private bool _destroyWhenDone;
    private double _startAt;

    private sealed class Voice
    {
        public AudioClip? clip;
        public float scale = 1f;
        public bool active;
        public double time;
        public int handle = -1;
        public int startFrame;
        public bool pending; // started, but not handed to the backend until this frame's position and gain are known
    }

    public AudioClip? clip
    {
        get => _clip ? _clip : null;
        set => _clip = value;
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Speed of playback, -3..3: 2 plays twice as fast and an octave up.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? _pitch : Math.Clamp(value, -3f, 3f);
    }

    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>0 plays flat (music, interface), 1 comes fully from the object's position.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? _spatialBlend : Math.Clamp(value, 0f, 1f);
    }

    public bool mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Within this distance a spatial sound is at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : _minDistance;
    }

    /// <summary>Beyond this distance a spatial sound fades no further.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(_minDistance, value) : _maxDistance;
    }

    /// <summary>
    /// The level of the group this source plays in (music, engines, effects), 0..1, on top of
    /// <see cref="volume"/>: the game's mix sets it, so a player's volume setting stays what they chose.
    /// </summary>
    public float busGain
    {
        get => _busGain;
        set => _busGain = float.IsNaN(value) ? _busGain : Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying
    {
        get
        {
            if (_paused)
            {
                return false;
            }
            if (_main.active)
            {
                return true;
            }
            if (_oneShots is not null)
            {
                foreach (var v in _oneShots)
                {
                    if (v.active)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or <see cref="Stop"/>).</summary>
    public bool isPaused => _paused;

    /// <summary>Seconds into the clip; setting it jumps there.</summary>
    public float time
    {
        get
        {
            if (!_main.active)
            {
                return 0f;
            }
            return _main.handle >= 0 ? AudioWorld.Call(b => b.GetTime(_main.handle), (float)_main.time) : (float)_main.time;
        }
        set
        {
            var c = _main.clip ?? clip;
            if (c is null || !float.IsFinite(value))
            {
                return;
            }
            var t = Math.Clamp(value, 0f, float.IsFinite(c.length) ? c.length : float.MaxValue);
            if (!_main.active)
            {
                _startAt = t; // the next Play starts here
                return;
            }
            _main.time = t;
            if (_main.handle >= 0)
            {
                AudioWorld.Call(b => b.Seek(_main.handle, t));
            }
        }
    }

    /// <summary>Plays the clip from the start (or restarts it), or from where <see cref="time"/> was set while stopped.</summary>
    public void Play()
    {
        var c = clip;
        if (c is null)
        {
            Debug.LogError($"AudioSource on {name}: Play with no clip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogError($"AudioSource on {name}: cannot play while disabled or inactive.");
            return;
        }
        StopVoice(_main);
        _paused = false;
        StartVoice(_main, c, 1f, _startAt);
        _startAt = 0;
    }

    /// <summary>Plays a clip once over whatever is playing, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !oneShot)
        {
            Debug.LogError($"AudioSource on {name}: PlayOneShot with no clip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogError($"AudioSource on {name}: cannot play while disabled or inactive.");
            return;
        }
        _oneShots ??= [];
        _oneShots.RemoveAll(static v => !v.active);
        var voice = new Voice();
        StartVoice(voice, oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, 0);
        _oneShots.Add(voice);
    }

    /// <summary>Holds the clip and one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_paused || !isPlaying)
        {
            return;
        }
        _paused = true;
        ForEachVoice(v => AudioWorld.Call(b => b.SetPaused(v.handle, true)));
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }
        _paused = false;
        ForEachVoice(v => AudioWorld.Call(b => b.SetPaused(v.handle, false)));
    }

    /// <summary>Stops the clip and all one-shots; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        StopVoice(_main);
        if (_oneShots is not null)
        {
            foreach (var v in _oneShots)
            {
                StopVoice(v);
            }
            _oneShots.Clear();
        }
        _paused = false;
        _startAt = 0;
    }

    /// <summary>Plays a clip once at a point in the world from an object made for it, which goes away when the sound ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !clip)
        {
            Debug.LogError("AudioSource.PlayClipAtPoint with no clip.");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source._destroyWhenDone = true;
        source.Play();
        return source;
    }

    internal override void EngineEnable()
    {
        AudioWorld.Add(this);
        base.EngineEnable();
        if (_playOnAwake && clip is not null && !_main.active)
        {
            Play();
        }
    }

    internal override void EngineDisable()
    {
        Stop();
        AudioWorld.Remove(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        Stop();
        AudioWorld.Remove(this);
        base.EngineDestroy();
    }

    /// <summary>One frame of <paramref name="seconds"/> real time; called by the audio world after LateUpdate.</summary>
    internal void Tick(float seconds, bool listenerPaused)
    {
        TickVoice(_main, seconds, listenerPaused, _loop);
        if (_oneShots is not null)
        {
            foreach (var v in _oneShots)
            {
                TickVoice(v, seconds, listenerPaused, false);
            }
            _oneShots.RemoveAll(static v => !v.active);
        }
        if (_destroyWhenDone && !isPlaying && !_paused)
        {
            _destroyWhenDone = false;
            Destroy(gameObject);
        }
    }

    // Apart from TickVoice, so the calls' captures are made only for a voice the backend plays,
    // not for every voice every frame.
    private void TickPlaying(Voice v, bool looping)
    {
        AudioWorld.Call(b => b.Update(v.handle, Settings(v, looping)));
        if (!_paused && !AudioWorld.Call(b => b.IsPlaying(v.handle), false))
        {
            v.active = false;
            v.handle = -1;
            v.time = 0;
        }
    }

    private void TickVoice(Voice v, float seconds, bool listenerPaused, bool looping)
    {
        if (!v.active)
        {
            return;
        }
        if (v.pending)
        {
            Hand(v, looping);
        }
        if (v.handle >= 0)
        {
            TickPlaying(v, looping);
            return;
        }
        if (_paused || listenerPaused || v.startFrame == Time.frameCount || v.clip is null)
        {
            return;
        }
        v.time += seconds * (double)MathF.Abs(_pitch);
        var length = (double)v.clip.length;
        if (double.IsInfinity(length) || v.time < length - 1e-6)
        {
            return;
        }
        if (looping && length > 0)
        {
            v.time %= length;
        }
        else
        {
            v.active = false;
            v.time = 0;
        }
    }

    private void StartVoice(Voice v, AudioClip c, float scale, double startAt)
    {
        v.clip = c;
        v.scale = scale;
        v.time = startAt;
        v.active = true;
        v.startFrame = Time.frameCount;
        v.handle = -1;
        // The backend hears of it after LateUpdate, with the listener and the object where they are this
        // frame: a car made at the origin and moved to its street must not sound from the origin first.
        v.pending = true;
    }

    private void Hand(Voice v, bool looping)
    {
        v.pending = false;
        if (AudioWorld.backend is null)
        {
            return;
        }
        HandToBackend(v, looping);
    }

    // Apart from Hand, so a source started with no sound output captures nothing.
    private void HandToBackend(Voice v, bool looping)
    {
        var c = v.clip!;
        var at = (float)v.time;
        v.handle = AudioWorld.Call(b => b.Play(c, Settings(v, looping), at), -1);
        if (v.handle >= 0 && _paused)
        {
            var h = v.handle;
            AudioWorld.Call(b => b.SetPaused(h, true));
        }
    }

    private static void StopVoice(Voice v)
    {
        if (v.handle >= 0)
        {
            var h = v.handle;
            AudioWorld.Call(b => b.Stop(h));
        }
        v.handle = -1;
        v.active = false;
        v.pending = false;
        v.time = 0;
    }

    private void ForEachVoice(Action<Voice> action)
    {
        if (_main.active && _main.handle >= 0)
        {
            action(_main);
        }
        if (_oneShots is not null)
        {
            foreach (var v in _oneShots)
            {
                if (v.active && v.handle >= 0)
                {
                    action(v);
                }
            }
        }
    }

    private AudioVoice Settings(Voice v, bool looping) =>
        new(_mute ? 0f : _volume * _busGain * v.scale, _pitch, looping, _spatialBlend, transform.position, _minDistance, _maxDistance);
}

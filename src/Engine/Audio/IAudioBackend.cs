using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// The sound output the desktop host plugs in. Without one, sources keep time on their own (see
/// <see cref="AudioSource"/>). Voices are numbered by the backend; a negative number means it could
/// not play. Called on the main thread; a stream clip is read with <see cref="AudioClip.ReadStream"/>
/// from wherever the backend mixes.
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, AudioVoice voice, float startTime);

    void Update(int handle, AudioVoice voice);

    void SetPaused(int handle, bool paused);

    void Stop(int handle);

    /// <summary>False once a voice that does not loop has reached its end.</summary>
    bool IsPlaying(int handle);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(int handle);

    void Seek(int handle, float time);

    void SetListener(Vector3 position, Quaternion rotation, float volume, bool paused);
}

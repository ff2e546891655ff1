/*
 * Keeps the registries of sources and listeners and drives sound once per Tick: the listener's
 * pose goes to the backend first, then the sources are stepped. Sources run with or without a
 * backend, so their timing goes on when headless. Backend calls pass through Call, which turns a
 * missing or throwing backend into a fallback value. The lists, the backend and the failure flag
 * are static and last until Reset.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>The enabled sources and listeners, stepped once a frame after LateUpdate (positions are settled then).</summary>
internal static class AudioWorld
{
    private static readonly RenderSet<AudioSource> Sources = new();
    private static readonly RenderSet<AudioListener> Listeners = new();
    /// <summary>
    /// Tick steps this copy, so a source that adds or removes sources during its own step does not
    /// change the list under the loop.
    /// </summary>
    private static readonly List<AudioSource> Buffer = [];
    private static bool _backendFailed;

    /// <summary>The sound output; the desktop host sets it after the host has started. Null plays headless.</summary>
    internal static IAudioBackend? backend { get; set; }

    internal static IReadOnlyList<AudioSource> sources => Sources;

    internal static AudioListener? listener => Listeners.Count > 0 ? Listeners[0] : null;

    internal static void Add(AudioSource source) => Sources.Add(source);

    internal static void Remove(AudioSource source) => Sources.Remove(source);

    internal static void Add(AudioListener l) => Listeners.Add(l);

    internal static void Remove(AudioListener l) => Listeners.Remove(l);

    /// <summary>Runs a backend call; a failing backend is logged (once) and treated as silent.</summary>
    internal static T Call<T>(Func<IAudioBackend, T> call, T fallback)
    {
        var b = backend;
        if (b is null)
        {
            return fallback;
        }
        try
        {
            return call(b);
        }
        catch (Exception e)
        {
            // Later failures return the fallback without a log line; the backend is still tried on
            // the next call, and Reset re-arms the log.
            if (!_backendFailed)
            {
                _backendFailed = true;
                Debug.LogError("The audio backend failed; sound may be missing from now on.");
                Debug.LogException(e);
            }
            return fallback;
        }
    }

    internal static void Call(Action<IAudioBackend> call) => Call(b =>
    {
        call(b);
        return true;
    }, false);

    internal static void Tick()
    {
        if (backend is not null)
        {
            SendListener();
        }
        if (Sources.Count == 0)
        {
            return;
        }
        Buffer.Clear();
        Sources.AddTo(Buffer);
        var dt = Time.unscaledDeltaTime;
        foreach (var s in Buffer)
        {
            if (s)
            {
                s.Tick(dt, AudioListener.pause);
            }
        }
        Buffer.Clear();
    }

    private static void SendListener()
    {
        var l = listener;
        // With no listener enabled, the backend hears from the origin, unrotated.
        var pose = l is not null ? (l.transform.position, l.transform.rotation) : (Vector3.Zero, Quaternion.Identity);
        Call(b => b.SetListener(pose.Item1, pose.Item2, AudioListener.volume, AudioListener.pause));
    }

    /// <summary>
    /// Drops the backend too, so a host must set it again before anything sounds.
    /// </summary>
    internal static void Reset()
    {
        Sources.Clear();
        Listeners.Clear();
        backend = null;
        _backendFailed = false;
    }
}

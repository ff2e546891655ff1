using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>
/// Sends shakes to every <see cref="ImpulseListener"/>: a bump, a crash, a drift. The velocity
/// gives the direction and, times <see cref="amplitude"/>, the size in metres of the swing.
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    [SerializeField]
    private float _amplitude = 0.15f;

    [SerializeField]
    private float _duration = 0.3f;

    [SerializeField]
    private float _frequency = 14f;

    private int _sent;

    public float amplitude
    {
        get => _amplitude;
        set => _amplitude = CheckedValue.Within(value, 0f, 100f, _amplitude, "Impulse source", name, nameof(amplitude));
    }

    /// <summary>Seconds of game time until the shake has died out.</summary>
    public float duration
    {
        get => _duration;
        set => _duration = CheckedValue.Within(value, 0.001f, 60f, _duration, "Impulse source", name, nameof(duration));
    }

    /// <summary>Swings per second.</summary>
    public float frequency
    {
        get => _frequency;
        set => _frequency = CheckedValue.Within(value, 0f, 200f, _frequency, "Impulse source", name, nameof(frequency));
    }

    /// <summary>A shake straight down, like a bump in the road.</summary>
    public void GenerateImpulse() => GenerateImpulse(-Vector3.UnitY);

    public void GenerateImpulse(Vector3 velocity)
    {
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
        {
            Debug.LogError($"Impulse source {name}: velocity {velocity} refused.");
            return;
        }
        // Each shake starts at its own point of the swing so that shakes sent every frame do not add up in step.
        var phase = (_sent++ * 2.399963f) % (2f * MathF.PI);
        var impulse = new Impulse(velocity * _amplitude, Time.time, _duration, _frequency, phase);
        foreach (var listener in ImpulseListener.enabledListeners)
        {
            listener.Add(impulse);
        }
    }
}

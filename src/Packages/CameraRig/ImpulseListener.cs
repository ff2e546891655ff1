using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>
/// Shakes its object with the shakes the impulse sources send. With a <see cref="CameraBrain"/> on the
/// same object the brain adds the shake to the pose it shows; alone, the listener moves its object
/// itself after every other update and takes back last frame's shake first. Shakes run in game
/// time, so a paused game holds still.
/// </summary>
public sealed class ImpulseListener : Behaviour
{
    private static readonly List<ImpulseListener> Enabled = [];

    [SerializeField]
    private float _gain = 1f;

    [SerializeField]
    private float _maxDisplacement = 0.4f;

    [SerializeField]
    private float _rotationDegreesPerMetre = 6f;

    private readonly List<Impulse> _impulses = [];
    private Vector3 _applied;
    private Quaternion _appliedRotation = Quaternion.Identity;
    private int _versionAfterShake = -1;

    /// <summary>Scales every shake heard.</summary>
    public float gain
    {
        get => _gain;
        set => _gain = float.IsFinite(value) && value >= 0f ? value : _gain;
    }

    /// <summary>The most the shakes together may move the camera, in metres.</summary>
    public float maxDisplacement
    {
        get => _maxDisplacement;
        set => _maxDisplacement = float.IsFinite(value) && value >= 0f ? value : _maxDisplacement;
    }

    /// <summary>How much the camera tilts with the displacement.</summary>
    public float rotationDegreesPerMetre
    {
        get => _rotationDegreesPerMetre;
        set => _rotationDegreesPerMetre = float.IsFinite(value) ? value : _rotationDegreesPerMetre;
    }

    /// <summary>Shakes not yet died out.</summary>
    public int activeImpulses => _impulses.Count;

    internal static List<ImpulseListener> enabledListeners
    {
        get
        {
            Enabled.RemoveAll(static l => !l || l.gameObject.scene is not { isLoaded: true });
            return Enabled;
        }
    }

    /// <summary>The displacement of all shakes together now, in world space, and forgets those that are over.</summary>
    public Vector3 GetDisplacement()
    {
        var now = Time.time;
        var sum = Vector3.Zero;
        for (var i = _impulses.Count - 1; i >= 0; i--)
        {
            var impulse = _impulses[i];
            var age = now - impulse.startTime;
            // A start in the future belongs to an earlier run whose clock was further on.
            if (age >= impulse.duration || age < 0f)
            {
                _impulses.RemoveAt(i);
                continue;
            }
            sum += impulse.Displacement(age);
        }
        sum *= _gain;
        var length = sum.Length();
        return length > _maxDisplacement && length > 0f ? sum * (_maxDisplacement / length) : sum;
    }

    /// <summary>Adds the shake of this moment to a pose.</summary>
    public void Shake(ref Vector3 position, ref Quaternion rotation)
    {
        var d = GetDisplacement();
        if (d == Vector3.Zero)
        {
            return;
        }
        position += d;
        var local = Vector3.Transform(d, Quaternion.Inverse(rotation));
        rotation *= Euler.ToQuaternion(-local.Y * _rotationDegreesPerMetre, local.X * _rotationDegreesPerMetre, local.X * _rotationDegreesPerMetre * 0.5f);
    }

    internal void Add(in Impulse impulse) => _impulses.Add(impulse);

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        _impulses.Clear();
    }

    protected override void OnDestroy() => Enabled.Remove(this);

    protected override void LateUpdate()
    {
        if (GetComponent<CameraBrain>() is { enabled: true })
        {
            return;
        }
        // Unless something else placed the object since, last frame's shake is still on it.
        var untouched = transform.version == _versionAfterShake;
        var position = untouched ? transform.position - _applied : transform.position;
        var rotation = untouched ? transform.rotation * Quaternion.Inverse(_appliedRotation) : transform.rotation;
        var shaken = position;
        var shakenRotation = rotation;
        Shake(ref shaken, ref shakenRotation);
        _applied = shaken - position;
        _appliedRotation = Quaternion.Inverse(rotation) * shakenRotation;
        transform.SetPositionAndRotation(shaken, shakenRotation);
        _versionAfterShake = transform.version;
    }
}

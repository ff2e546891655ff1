using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>
/// A camera position that a <see cref="CameraBrain"/> may show: the enabled one with the highest
/// <see cref="Priority"/> is live. It stands at its own object, or at <see cref="Follow"/> plus
/// <see cref="followOffset"/> (in the followed object's frame); it looks at <see cref="LookAt"/>
/// when set, else the way the followed object (or its own object) faces.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> Enabled = [];
    private static int _stamps;

    [SerializeField]
    private int _priority = 10;

    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private float _lookAtDamping;

    /// <summary>What the camera keeps in the middle of its view; none keeps the rotation of its object.</summary>
    public Transform? LookAt;

    /// <summary>What the camera rides with; none leaves it at its own object.</summary>
    public Transform? Follow;

    /// <summary>Where the camera sits relative to <see cref="Follow"/>, in its frame.</summary>
    public Vector3 followOffset;

    /// <summary>Added to the look-at target's position (aim above a car's origin, at its roof).</summary>
    public Vector3 lookAtOffset;

    private CameraState _state;
    private bool _hasState;

    /// <summary>Grows at each enable and priority change: among equal priorities the latest wins.</summary>
    internal int stamp { get; private set; }

    public int Priority
    {
        get => _priority;
        set
        {
            _priority = value;
            stamp = ++_stamps;
        }
    }

    /// <summary>The vertical opening angle in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = CheckedValue.Within(value, 1f, 179f, _fieldOfView, "Virtual camera", name, nameof(fieldOfView));
    }

    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = CheckedValue.Within(value, 1e-4f, float.MaxValue, _nearClipPlane, "Virtual camera", name, nameof(nearClipPlane));
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = CheckedValue.Within(value, 1e-3f, float.MaxValue, _farClipPlane, "Virtual camera", name, nameof(farClipPlane));
    }

    /// <summary>Seconds (game time) the aim takes to catch up with a moving look-at target; 0 aims at once.</summary>
    public float lookAtDamping
    {
        get => _lookAtDamping;
        set => _lookAtDamping = CheckedValue.Within(value, 0f, 60f, _lookAtDamping, "Virtual camera", name, nameof(lookAtDamping));
    }

    /// <summary>The pose worked out at the last update of the brain.</summary>
    public CameraState state => _hasState ? _state : Desired();

    /// <summary>Enabled virtual cameras of the running world.</summary>
    internal static List<VirtualCamera> enabledCameras
    {
        get
        {
            // Cameras of an earlier host are still listed (a new host does not disable them).
            Enabled.RemoveAll(static c => !c || c.gameObject.scene is not { isLoaded: true });
            return Enabled;
        }
    }

    /// <summary>Forgets the damped aim, so that the next update aims straight at the target (a cut).</summary>
    public void Snap() => _hasState = false;

    internal void UpdateState(float deltaTime)
    {
        var desired = Desired();
        if (_hasState && _lookAtDamping > 0f && LookAt && deltaTime > 0f)
        {
            var t = 1f - MathF.Exp(-deltaTime / _lookAtDamping);
            desired = desired with { rotation = Quaternion.Slerp(_state.rotation, desired.rotation, t) };
        }
        else if (_hasState && deltaTime <= 0f)
        {
            desired = desired with { rotation = _state.rotation };
        }
        _state = desired;
        _hasState = true;
    }

    protected override void OnEnable()
    {
        stamp = ++_stamps;
        _hasState = false;
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);

    private CameraState Desired()
    {
        var follow = Follow ? Follow : null;
        var position = follow is not null ? follow.position + Vector3.Transform(followOffset, follow.rotation) : transform.position;
        var rotation = follow is not null ? follow.rotation : transform.rotation;
        if (LookAt)
        {
            var direction = LookAt!.position + lookAtOffset - position;
            if (direction.LengthSquared() > 1e-8f)
            {
                rotation = Euler.LookRotation(direction, Vector3.UnitY);
            }
        }
        return new CameraState(position, rotation, _fieldOfView, _nearClipPlane, _farClipPlane);
    }
}

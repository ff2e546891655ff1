using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>
/// Sits on the real <see cref="Camera"/> and, each LateUpdate, shows the live virtual camera: the
/// enabled one with the highest priority (the latest enabled among equals). When the live camera
/// changes, the view eases over <see cref="blendTime"/> seconds of real time, so that a switch made
/// during a pause still ends. An <see cref="ImpulseListener"/> on the same object shakes the result.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    [SerializeField]
    private float _blendTime = 0.4f;

    private Camera? _camera;
    private ImpulseListener? _listener;
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraState _fromState;
    private CameraState _shown;
    private bool _hasShown;
    private float _blendElapsed;
    private float _blendDuration;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float blendTime
    {
        get => _blendTime;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Debug.LogError($"Camera brain {name}: blend time {value} refused; it must be zero or more.");
                return;
            }
            _blendTime = value;
        }
    }

    /// <summary>The virtual camera shown (or being blended to), or null when none is enabled.</summary>
    public VirtualCamera? activeCamera => _live ? _live : null;

    public bool isBlending => _blendElapsed < _blendDuration;

    /// <summary>What the camera showed at the last LateUpdate, before any shake.</summary>
    public CameraState shownState => _shown;

    /// <summary>The enabled virtual camera with the highest priority, or null.</summary>
    public static VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        foreach (var cam in VirtualCamera.enabledCameras)
        {
            if (!cam.isActiveAndEnabled)
            {
                continue;
            }
            if (best is null || cam.Priority > best.Priority || (cam.Priority == best.Priority && cam.stamp > best.stamp))
            {
                best = cam;
            }
        }
        return best;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null)
        {
            Debug.LogError($"Camera brain on {name} has no Camera on its object; it only moves the object.");
        }
        _listener = GetComponent<ImpulseListener>();
    }

    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        var live = FindLive();
        if (live != _live)
        {
            Switch(live);
        }
        if (_live is null)
        {
            return;
        }
        _live.UpdateState(dt);
        var shown = _live.state;
        if (isBlending)
        {
            _blendElapsed += Time.unscaledDeltaTime;
            if (_from && _from!.isActiveAndEnabled)
            {
                _from.UpdateState(dt);
                _fromState = _from.state;
            }
            var t = _blendDuration > 0f ? Mathf.Clamp01(_blendElapsed / _blendDuration) : 1f;
            shown = CameraState.Blend(_fromState, shown, Mathf.SmoothStep(0f, 1f, t));
            if (!isBlending)
            {
                _from = null;
            }
        }
        _shown = shown;
        _hasShown = true;

        var position = shown.position;
        var rotation = shown.rotation;
        _listener ??= GetComponent<ImpulseListener>();
        if (_listener && _listener!.enabled)
        {
            _listener.Shake(ref position, ref rotation);
        }
        transform.SetPositionAndRotation(position, rotation);
        if (_camera)
        {
            _camera!.fieldOfView = shown.fieldOfView;
            _camera.nearClipPlane = shown.nearClipPlane;
            _camera.farClipPlane = Math.Max(shown.farClipPlane, shown.nearClipPlane + 0.01f);
        }
    }

    private void Switch(VirtualCamera? next)
    {
        var previous = _live;
        _live = next;
        next?.Snap();
        if (next is null || !_hasShown || _blendTime <= 0f || previous is null)
        {
            _blendElapsed = _blendDuration = 0f;
            _from = null;
            return;
        }
        // A blend cut short starts the next one from what was on screen, not from either camera.
        _from = isBlending ? null : previous;
        _fromState = _shown;
        _blendElapsed = 0f;
        _blendDuration = _blendTime;
    }
}

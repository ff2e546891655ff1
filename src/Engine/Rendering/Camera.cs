using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A view of the world along its object's forward (+Z), with +X to the right and +Y up.
/// Screen points are in pixels from the top-left corner of the window, like
/// <see cref="Input.mousePosition"/>; their z is the distance in front of the camera along its
/// forward. Viewport points are the same in 0..1 over the camera's <see cref="rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private bool _orthographic;

    [SerializeField]
    private float _orthographicSize = 5f;

    [SerializeField]
    private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;

    [SerializeField]
    private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    [SerializeField]
    private float _depth;

    [SerializeField]
    private int _cullingMask = -1;

    [SerializeField]
    private Rect _rect = new(0f, 0f, 1f, 1f);

    [SerializeField]
    private float _aspect = -1f;

    [SerializeField]
    private bool _useOcclusionCulling = true;

    public Camera()
        : base(drawn: true)
    {
    }

    /// <summary>
    /// The enabled camera on an active object that is drawn last: the highest <see cref="depth"/>
    /// among those tagged "MainCamera", or among all cameras when none is tagged.
    /// </summary>
    public static Camera? main
    {
        get
        {
            Camera? tagged = null;
            Camera? any = null;
            foreach (var cam in RenderWorld.cameras)
            {
                if (cam.CompareTag(MainCameraTag) && (tagged is null || cam._depth > tagged._depth))
                {
                    tagged = cam;
                }
                if (any is null || cam._depth > any._depth)
                {
                    any = cam;
                }
            }
            return tagged ?? any;
        }
    }

    /// <summary>Enabled cameras, lowest depth (drawn first) to highest.</summary>
    public static Camera[] allCameras => [.. RenderWorld.cameras.OrderBy(static c => c._depth)];

    public static int allCamerasCount => RenderWorld.cameras.Count;

    /// <summary>The vertical opening angle in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = CheckedValue.Within(value, 0.01f, 179f, _fieldOfView, "Camera", name, nameof(fieldOfView));
    }

    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = CheckedValue.Within(value, 1e-4f, float.MaxValue, _nearClipPlane, "Camera", name, nameof(nearClipPlane));
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = CheckedValue.Within(value, 1e-3f, float.MaxValue, _farClipPlane, "Camera", name, nameof(farClipPlane));
    }

    /// <summary>A flat projection without perspective (a map seen from above).</summary>
    public bool orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of an orthographic view, in metres.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = CheckedValue.Within(value, 1e-4f, float.MaxValue, _orthographicSize, "Camera", name, nameof(orthographicSize));
    }

    public CameraClearFlags clearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    public Color backgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Cameras are drawn from low depth to high; the highest is on top.</summary>
    public float depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Whether what <see cref="BoxOccluder"/>s hide from this camera is left out of its view (perspective views only).</summary>
    public bool useOcclusionCulling
    {
        get => _useOcclusionCulling;
        set => _useOcclusionCulling = value;
    }

    /// <summary>The layers this camera sees, one bit per layer.</summary>
    public int cullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>The part of the window drawn into, in 0..1 from the top-left (a minimap corner, a split view).</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            var x = Math.Clamp(value.x, 0f, 1f);
            var y = Math.Clamp(value.y, 0f, 1f);
            _rect = new Rect(x, y, Math.Clamp(value.width, 0f, 1f - x), Math.Clamp(value.height, 0f, 1f - y));
        }
    }

    /// <summary>The part of the window drawn into, in pixels from the top-left.</summary>
    public Rect pixelRect => new(_rect.x * Screen.width, _rect.y * Screen.height, _rect.width * Screen.width, _rect.height * Screen.height);

    public int pixelWidth => (int)MathF.Round(_rect.width * Screen.width);

    public int pixelHeight => (int)MathF.Round(_rect.height * Screen.height);

    /// <summary>Width over height; follows the window unless set (<see cref="ResetAspect"/> goes back to following).</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f)
            {
                return _aspect;
            }
            var pr = pixelRect;
            return pr.width > 0f && pr.height > 0f ? pr.width / pr.height : 1f;
        }
        set => _aspect = CheckedValue.Within(value, 1e-4f, 1e4f, _aspect, "Camera", name, nameof(aspect));
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>World to camera space (left-handed, +Z forward); the object's scale plays no part. Row-vector, like <see cref="Transform.localToWorldMatrix"/>.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Invert(cameraToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to clip space: left-handed, depth 0 at the near plane and 1 at the far plane, +Y up.</summary>
    public Matrix4x4 projectionMatrix => _orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(2f * _orthographicSize * aspect, 2f * _orthographicSize, _nearClipPlane, _farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * Mathf.Deg2Rad, aspect, _nearClipPlane, _farClipPlane);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var c = Vector3.Transform(position, worldToCameraMatrix);
        var (halfWidth, halfHeight) = HalfExtentAt(c.Z);
        return new Vector3(0.5f + 0.5f * c.X / halfWidth, 0.5f - 0.5f * c.Y / halfHeight, c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (halfWidth, halfHeight) = HalfExtentAt(position.Z);
        var c = new Vector3((position.X - 0.5f) * 2f * halfWidth, (0.5f - position.Y) * 2f * halfHeight, position.Z);
        return Vector3.Transform(c, cameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + position.X * pr.width, pr.y + position.Y * pr.height, position.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pr = pixelRect;
        return new Vector3(pr.width > 0f ? (position.X - pr.x) / pr.width : 0f, pr.height > 0f ? (position.Y - pr.y) / pr.height : 0f, position.Z);
    }

    /// <summary>The ray from the near plane through a screen point (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    public Ray ViewportPointToRay(Vector3 position)
    {
        var near = ViewportToWorldPoint(new Vector3(position.X, position.Y, _nearClipPlane));
        if (_orthographic)
        {
            return new Ray(near, transform.forward);
        }
        var far = ViewportToWorldPoint(new Vector3(position.X, position.Y, _nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The six planes of the view (left, right, bottom, top, near, far), normals pointing inward.</summary>
    public Plane[] CalculateFrustumPlanes()
    {
        var m = worldToCameraMatrix * projectionMatrix;
        var col1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var col2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var col3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var col4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return
        [
            ToPlane(col4 + col1),
            ToPlane(col4 - col1),
            ToPlane(col4 + col2),
            ToPlane(col4 - col2),
            ToPlane(col3),
            ToPlane(col4 - col3),
        ];
    }

    /// <summary>True when some of the box may be in view (a box just outside a corner can pass; nothing in view is ever refused).</summary>
    public bool IsVisible(Bounds box) => TestPlanesAABB(CalculateFrustumPlanes(), box);

    public static bool TestPlanesAABB(Plane[] planes, Bounds box)
    {
        foreach (var p in planes)
        {
            // The corner furthest along the plane's inward normal.
            var far = box.center + new Vector3(
                p.Normal.X >= 0f ? box.extents.X : -box.extents.X,
                p.Normal.Y >= 0f ? box.extents.Y : -box.extents.Y,
                p.Normal.Z >= 0f ? box.extents.Z : -box.extents.Z);
            if (Vector3.Dot(p.Normal, far) + p.D < 0f)
            {
                return false;
            }
        }
        return true;
    }

    private (float HalfWidth, float HalfHeight) HalfExtentAt(float distance)
    {
        var halfHeight = _orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad) * (MathF.Abs(distance) < 1e-7f ? 1e-7f : distance);
        return (halfHeight * aspect, halfHeight);
    }

    private static Plane ToPlane(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}

using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.camera;

namespace Khiaban.Game.scenes;

/// <summary>Drives the camera test's box car round a circle, hands it to the chase camera, and calls one second in every four a drift.</summary>
internal sealed class CameraTestDriver : Behaviour, IDriftSource
{
    public float radius = 30f;
    public float speed = 12f;

    private float _angle;
    private Rigidbody? _body;

    public bool isDrifting => Time.time % 4f > 3f;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    // As the fuel component does with a real car: the scene's objects are all there once it starts.
    protected override void Start() => FindObjectOfType<CameraCarFollow>()?.GetTarget(transform);

    protected override void FixedUpdate()
    {
        _angle += speed / radius * Time.deltaTime;
        var (sin, cos) = MathF.SinCos(_angle);
        // Clockwise seen from above: heading is the angle itself, along the tangent.
        transform.position = new Vector3(sin * radius, 0.6f, cos * radius - radius);
        var heading = _angle * Mathf.Rad2Deg + 90f;
        transform.eulerAngles = new Vector3(0f, heading, 0f);
        if (_body)
        {
            _body!.velocity = transform.forward * speed;
        }
    }
}

/*
 * Turns and moves its own transform from player input. Start takes yaw and pitch from the rotation
 * once; Update then changes those two fields and rebuilds the rotation from them, without roll.
 */
using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.scenes;

/// <summary>A camera to look around a scene with: "Vertical"/"Horizontal" move it, "Mouse X"/"Mouse Y" turn it, E and Q lift and lower it, Shift hurries.</summary>
public sealed class FreeFlyCamera : Behaviour
{
    [SerializeField]
    private float _speed = 25f;

    [SerializeField]
    private float _turnSpeed = 120f;

    private float _yaw;
    private float _pitch;

    public float speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    public float turnSpeed
    {
        get => _turnSpeed;
        set => _turnSpeed = MathF.Max(0f, value);
    }

    protected override void Start()
    {
        var e = Euler.ToEuler(transform.rotation);
        _yaw = e.Y;
        // Angles above 180 become negative, so 350 turns into -10. Left as it was, the clamp in
        // Update would throw such a view to 89.
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        // Unscaled time keeps the camera moving at its usual pace while game time is slowed or
        // stopped.
        var dt = Time.unscaledDeltaTime;
        _yaw += Input.GetAxis("Mouse X") * _turnSpeed * dt;
        _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * _turnSpeed * dt, -89f, 89f);
        transform.rotation = Euler.ToQuaternion(_pitch, _yaw, 0f);
        var move = transform.forward * Input.GetAxis("Vertical") + transform.right * Input.GetAxis("Horizontal");
        if (Input.GetKey(KeyCode.E))
        {
            move += Vector3.UnitY;
        }
        if (Input.GetKey(KeyCode.Q))
        {
            move -= Vector3.UnitY;
        }
        var fast = Input.GetKey(KeyCode.LeftShift) ? 4f : 1f;
        transform.position += move * (_speed * fast * dt);
    }
}

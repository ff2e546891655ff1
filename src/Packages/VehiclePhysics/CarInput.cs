using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// Drives the player's car from the input axes "Vertical" (throttle forward, brake back) and
/// "Horizontal", and the buttons "Handbrake", "Nitro" and "Lights" (off, low beam, high beam).
/// Steering keys (A/D, the arrows) are read themselves: the wheel turns in more slowly the faster
/// the car goes, and while the tail slides the wheels are turned towards the slide, as a driver's
/// hands would; a stick steers as it is. Does nothing unless the car is the player's and its control
/// switch is on.
/// </summary>
public sealed class CarInput : Behaviour
{
    // Keyboard steering: how fast a held key turns the wheel in at a standstill and at the given speed
    // (share of the lock per second, km/h), and how fast it comes back when let go.
    private const float KeyTurnRateSlow = 5f;
    private const float KeyTurnRateFast = 1.5f;
    private const float KeyTurnFastSpeed = 120f;
    private const float KeyReturnRate = 6f;

    // Counter-steer: sideslip (degrees) left alone, and the share of the rest the wheels follow.
    private const float CounterSteerDeadZone = 3f;
    private const float CounterSteerShare = 0.9f;

    private CarController? _car;
    private float _keySteer;
    private bool _keyboardSteering;

    public CarController? car => _car ? _car : _car = GetComponent<CarController>();

    protected override void Awake()
    {
        if (car is null)
        {
            Debug.LogError($"CarInput on {name} needs a CarController on the same object.");
        }
    }

    protected override void Update()
    {
        if (car is not { isPlayerCar: true, canControl: true } c)
        {
            return;
        }
        var vertical = Input.GetAxis("Vertical");
        var horizontal = Input.GetAxis("Horizontal");
        c.SetInput(MathF.Max(0f, vertical), MathF.Max(0f, -vertical), Steering(c, horizontal), Input.GetButton("Handbrake") ? 1f : 0f, Input.GetButton("Nitro"));
        if (Input.GetButtonDown("Lights"))
        {
            if (!c.lowBeam)
            {
                c.lowBeam = true;
            }
            else if (!c.highBeam)
            {
                c.highBeam = true;
            }
            else
            {
                c.highBeam = false;
                c.lowBeam = false;
            }
        }
    }

    private float Steering(CarController c, float axis)
    {
        var right = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        var left = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        var target = (right ? 1f : 0f) - (left ? 1f : 0f);
        // The keys steer from the first press until the axis they also move has come back to rest.
        _keyboardSteering = right || left || (_keyboardSteering && MathF.Abs(axis) > 0.05f);
        if (!_keyboardSteering)
        {
            _keySteer = 0f;
            return axis;
        }
        var dt = Time.deltaTime;
        if (target == 0f)
        {
            _keySteer = Mathf.MoveTowards(_keySteer, 0f, KeyReturnRate * dt);
        }
        else
        {
            if (_keySteer != 0f && MathF.Sign(_keySteer) != MathF.Sign(target))
            {
                _keySteer = 0f;
            }
            var fast = Math.Clamp(MathF.Abs(c.speed) / KeyTurnFastSpeed, 0f, 1f);
            _keySteer = Mathf.MoveTowards(_keySteer, target, (KeyTurnRateSlow + (KeyTurnRateFast - KeyTurnRateSlow) * fast) * dt);
        }
        var slide = MathF.Abs(c.sideslip) - CounterSteerDeadZone;
        var counter = slide > 0f && c.currentGear >= DrivetrainModel.FirstGear
            ? MathF.CopySign(slide * CounterSteerShare, c.sideslip) / MathF.Max(c.currentSteerLimit, 1f)
            : 0f;
        return Math.Clamp(_keySteer + counter, -1f, 1f);
    }
}

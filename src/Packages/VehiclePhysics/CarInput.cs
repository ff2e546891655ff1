using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// Drives the player's car from the input axes "Vertical" (throttle forward, brake back) and
/// "Horizontal", and the buttons "Handbrake", "Nitro" and "Lights" (off, low beam, high beam).
/// Does nothing unless the car is the player's and its control switch is on.
/// </summary>
public sealed class CarInput : Behaviour
{
    private CarController? _car;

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
        c.SetInput(MathF.Max(0f, vertical), MathF.Max(0f, -vertical), horizontal, Input.GetButton("Handbrake") ? 1f : 0f, Input.GetButton("Nitro"));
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
}

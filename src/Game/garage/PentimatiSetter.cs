using Khiaban.Engine;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.garage;

/// <summary>
/// The city's air-suspension panel: shown only for a car that owns it, it raises and lowers one wheel
/// or one axle of the player's car while driving. Nothing is saved; a respawn brings the recorded
/// heights back.
/// </summary>
public sealed class PentimatiSetter : Behaviour
{
    protected override void Start()
    {
        var car = FindObjectOfType<GameSpawner>()?.GetCurrentCar();
        var owned = car?.GetComponent<Spawner>()?.CarSO?.CarData is { Pentiumatic: true };
        gameObject.SetActive(owned);
    }

    public void SetFL(float i) => Set(c => c.frontLeftWheel, i, "front-left");

    public void SetFR(float i) => Set(c => c.frontRightWheel, i, "front-right");

    public void SetRL(float i) => Set(c => c.rearLeftWheel, i, "rear-left");

    public void SetRR(float i) => Set(c => c.rearRightWheel, i, "rear-right");

    public void SetFront(float i)
    {
        SetFL(i);
        SetFR(i);
    }

    public void SetRear(float i)
    {
        SetRR(i);
        SetRL(i);
    }

    private void Set(Func<CarController, WheelCollider?> wheel, float i, string corner)
    {
        // Searched anew each time: a respawn or a race replaces the player's car.
        var spawned = FindObjectOfType<GameSpawner>()?.CurrentCar;
        var car = spawned ? spawned!.GetComponent<CarController>() : null;
        car ??= FindObjectOfType<CarController>();
        if (car is null)
        {
            Debug.LogError($"{name}: there is no car to raise or lower.");
            return;
        }
        if (wheel(car) is { } collider && collider)
        {
            collider.suspensionDistance = i;
        }
        else
        {
            Debug.LogError($"{name}: the car {car.name} has no {corner} wheel.");
        }
    }
}

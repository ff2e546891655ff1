using Khiaban.Engine;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.garage;

/// <summary>
/// The city's air-suspension panel: shown only while the driven car owns it, it raises and lowers one
/// wheel or one axle of the player's car while driving. Nothing is saved; a respawn brings the
/// recorded heights back.
/// </summary>
/// <remarks>
/// It sits on an object that stays active and watches the placed car, because the panel is built
/// hidden: a scene is drawn once before anything in it starts, and the car is only placed then.
/// </remarks>
public sealed class PentimatiSetter : Behaviour
{
    public GameObject? panel;

    private GameSpawner? _spawner;
    private GameObject? _shownFor;
    private bool _decided;

    protected override void Start()
    {
        _spawner = FindObjectOfType<GameSpawner>();
        if (!panel)
        {
            Debug.LogError($"{name}: no air-suspension panel is set to show or hide.");
        }
    }

    // A respawn, a race or the off-road switch puts another car on the road.
    protected override void LateUpdate()
    {
        var car = _spawner ? _spawner!.CurrentCar : null;
        if (!panel || (_decided && ReferenceEquals(car, _shownFor)))
        {
            return;
        }
        _decided = true;
        _shownFor = car;
        panel!.SetActive(car && car!.GetComponent<Spawner>()?.CarSO?.CarData is { Pentiumatic: true });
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

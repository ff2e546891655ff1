using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.ui;

/// <summary>The speedometer and gear of whatever car the city's spawner placed last.</summary>
public class SpeedInfoUI : Behaviour
{
    public const string SpeedUnit = "کیلومتر بر ساعت";
    public const string ReverseGear = "عقب";
    public const string GearTitle = "دنده";

    public GameSpawner? Spawner;
    public Text? SpeedText;
    public Text? GearText;

    private GameObject? _car;
    private CarController? _controller;
    private bool _reported;

    protected override void LateUpdate()
    {
        if (Spawner is null || !Spawner)
        {
            if (!_reported)
            {
                _reported = true;
                Debug.LogError($"SpeedInfoUI on {gameObject.name}: no spawner is set, so the speed is not shown.");
            }
            return;
        }
        if (!ReferenceEquals(_car, Spawner.CurrentCar))
        {
            _car = Spawner.CurrentCar;
            _controller = _car ? _car!.GetComponent<CarController>() : null;
        }
        var speed = _controller ? MathF.Abs(_controller!.speed) : 0f;
        var gear = _controller ? _controller!.currentGear : 0;
        if (SpeedText)
        {
            SpeedText!.text = Text(speed);
        }
        if (GearText)
        {
            GearText!.text = $"{GearTitle} {GearLabel(gear)}";
        }
    }

    public static string Text(float kmh) => NumberText.Of(MathF.Round(kmh));

    public static string GearLabel(int gear) => gear < 0 ? ReverseGear : NumberText.Of(gear);
}

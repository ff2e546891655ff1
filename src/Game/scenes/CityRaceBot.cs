using Khiaban.Engine;
using Khiaban.Game.missions;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.scenes;

/// <summary>
/// Races the player's car on its AI, one race after another: the race as an unattended demo, and what
/// the window's race screenshots are taken of. It takes the wheel whenever a race puts a car down.
/// </summary>
public class CityRaceBot : Behaviour
{
    /// <summary>Seconds in the city before the first race, and between a result and the next race.</summary>
    public float Pause = 1f;

    /// <summary>Seconds the result panel stays before the next race.</summary>
    public float ShowResultFor = 10f;

    private float _wait;
    private GameObject? _car;

    // A demo has no newcomer to tell where the races are.
    protected override void Awake() => PlayerPrefs.SetInt(RaceHint.SeenKey, 0);

    protected override void Update()
    {
        if (FindObjectOfType<RaceStarter>() is not { } starter)
        {
            return;
        }
        if (starter.CurrentTrack is not { } track)
        {
            _wait += Time.deltaTime;
            if (_wait >= Pause && !(starter.FinishraceUI?.activeSelf ?? false))
            {
                _wait = 0f;
                starter.StartRace();
            }
            if (_wait >= ShowResultFor)
            {
                starter.FinishraceUI?.SetActive(false);
            }
            return;
        }
        _wait = 0f;
        var car = FindObjectOfType<GameSpawner>()?.CurrentCar;
        if (!car || car == _car)
        {
            return;
        }
        _car = car;
        if (car!.GetComponent<CarInput>() is { } input)
        {
            input.enabled = false;
        }
        var driver = car.GetComponent<CarAIDriver>() ?? car.AddComponent<CarAIDriver>();
        driver.waypointContainer = track.WayPoint;
        driver.ResetPath();
    }
}

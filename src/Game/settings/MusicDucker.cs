using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.settings;

/// <summary>
/// Sets the music's level in the mix on its own audio source: full at rest and in menus, lower
/// while the player's car is driven hard, so its engine carries over the song.
/// </summary>
public class MusicDucker : Behaviour
{
    /// <summary>Seconds the music takes to go down or come back up.</summary>
    public float glide = 0.8f;

    private AudioSource? _source;
    private CarController? _car;
    private float _duck;
    private float _nextSearch;

    // Without a player's car (the garage, menus) the scene is searched twice a second, not every frame.
    private const float SearchInterval = 0.5f;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        if (_source is null)
        {
            Debug.LogError($"MusicDucker on {name}: no audio source on this object.");
        }
        Apply();
    }

    protected override void Update()
    {
        if ((_car is null || !_car || !_car.isPlayerCar) && Time.unscaledTime >= _nextSearch)
        {
            _car = null;
            foreach (var car in FindObjectsOfType<CarController>())
            {
                if (car.isPlayerCar)
                {
                    _car = car;
                    break;
                }
            }
            _nextSearch = _car is null ? Time.unscaledTime + SearchInterval : 0f;
        }
        if (_car is not null && (!_car || !_car.isPlayerCar))
        {
            _car = null;
        }
        var target = 0f;
        if (_car is not null && Time.timeScale > 0f)
        {
            var revs = Math.Clamp((_car.engineRpm - 1000f) / Math.Max(_car.maxEngineRpm - 1000f, 1f), 0f, 1f);
            var pace = Math.Clamp(Math.Abs(_car.speed) / 80f, 0f, 1f);
            target = Math.Clamp(0.5f * revs + 0.5f * pace, 0f, 1f);
        }
        var k = 1f - MathF.Exp(-Time.unscaledDeltaTime / Math.Max(glide, 0.01f));
        _duck += (target - _duck) * k;
        Apply();
    }

    private void Apply()
    {
        if (_source is not null && _source)
        {
            _source.busGain = SoundBuses.Music * (1f - SoundBuses.MusicDuckWhileDriving * _duck);
        }
    }
}

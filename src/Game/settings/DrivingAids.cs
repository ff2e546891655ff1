using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.settings;

/// <summary>
/// The player's driving aids, kept in the preferences: anti-lock brakes, on unless the player
/// switched them off. A change reaches the player's cars in the scene at once and every car built after.
/// </summary>
public static class DrivingAids
{
    public const string AbsKey = "ABS";

    public static bool Abs
    {
        get => PlayerPrefs.GetInt(AbsKey, 1) != 0;
        set
        {
            PlayerPrefs.SetInt(AbsKey, value ? 1 : 0);
            foreach (var car in EngineObject.FindObjectsOfType<CarController>())
            {
                if (car.isPlayerCar)
                {
                    car.abs = value;
                }
            }
        }
    }
}

using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>The race in progress: racer arrivals so far, the track, its clone and the racers.</summary>
[Serializable]
public class RaceData
{
    public int Rate;
    public int CurrentTrackindex;
    public GameObject? CurrentTrackobj;
    public CarController[]? Cars;
    public GameObject? timerobj;
}

using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.missions;

/// <summary>One race track: the player's start, one start slot per racer, the track's content and the racers' route.</summary>
[Serializable]
public class RaceTrack
{
    public Transform? PlayerPos;
    public Transform[] RacPositions = [];
    public GameObject? TrackObject;
    public float TrackTiming;
    public WaypointContainer? WayPoint;
}

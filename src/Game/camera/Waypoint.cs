using Khiaban.Engine;

namespace Khiaban.Game.camera;

/// <summary>
/// An empty marker for placing points in a scene. The AI driver's paths are made of the vehicle
/// package's own waypoints under a waypoint container; this one marks points for the game's scenes.
/// </summary>
public class Waypoint : Behaviour
{
}

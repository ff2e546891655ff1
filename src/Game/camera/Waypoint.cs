using Khiaban.Engine;

namespace Khiaban.Game.camera;

/// <summary>An empty marker for placing points in a scene.</summary>
public class Waypoint : Behaviour
{
}

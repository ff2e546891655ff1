using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>A marker for a point of a path; its position is the point.</summary>
public sealed class Waypoint : Behaviour
{
}

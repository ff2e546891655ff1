namespace Khiaban.Packages.VehiclePhysics;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveAxle
{
    Rear,
    Front,
    All,
}

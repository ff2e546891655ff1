using Khiaban.Engine;

namespace Khiaban.Game.vehicle;

/// <summary>Remembers a location for the scenes; nothing reads it yet.</summary>
public class CarRestorer : Behaviour
{
    public Transform? SpawnTransform;

    public void SetLocation(Transform transform) => SpawnTransform = transform;
}

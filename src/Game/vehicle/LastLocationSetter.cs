using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.vehicle;

/// <summary>A recovery volume: the player's car passing through moves the respawn point to where it was.</summary>
public class LastLocationSetter : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CGData.Data.PlayerCarTag)
        {
            return;
        }
        var spawner = FindObjectOfType<GameSpawner>();
        if (spawner is null)
        {
            Debug.LogError($"LastLocationSetter on {gameObject.name}: the scene has no GameSpawner; the recovery point is not set.");
            return;
        }
        spawner.SetLasLocation(other.transform);
    }
}

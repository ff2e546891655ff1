using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.missions;

/// <summary>The fuel station's forecourt: driving the player's car in offers the fuel panel.</summary>
public class FuelStationArea : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CGData.Data.PlayerCarTag)
        {
            return;
        }
        if (FindObjectOfType<FuelCheckerUI>() is { } ui)
        {
            ui.Open();
        }
        else
        {
            Debug.LogError($"FuelStationArea on {gameObject.name}: the scene has no fuel panel to open.");
        }
    }
}

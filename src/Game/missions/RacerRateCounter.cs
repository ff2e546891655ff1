using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.missions;

/// <summary>On a track's finish volume: counts every AI racer that crosses it.</summary>
public class RacerRateCounter : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CGData.Data.RacerCarTag)
        {
            return;
        }
        if (FindObjectOfType<RaceStarter>() is { } starter)
        {
            starter.SetRate();
        }
        else
        {
            Debug.LogError($"RacerRateCounter on {name}: the scene has no RaceStarter; the arrival is not counted.");
        }
    }
}

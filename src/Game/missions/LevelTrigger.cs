using Khiaban.Engine;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.missions;

/// <summary>A race-start volume: the player's car (its layer, nothing else) shows the race-start panel while inside.</summary>
public class LevelTrigger : Behaviour
{
    public GameObject? UIObj;

    protected override void OnTriggerEnter(Collider other) => Show(other, true);

    protected override void OnTriggerExit(Collider other) => Show(other, false);

    private void Show(Collider other, bool on)
    {
        if (other.gameObject.layer != CarTemplates.PlayerCarLayer)
        {
            return;
        }
        if (UIObj is null || !UIObj)
        {
            Debug.LogError($"LevelTrigger on {name}: no race-start panel is set.");
            return;
        }
        UIObj.SetActive(on);
    }
}

using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.missions;

/// <summary>A coin pick-up: the player's car entering it pays <see cref="Reward"/> and pops floating text <see cref="Message"/>.</summary>
public class CoinTrigger : Behaviour
{
    public int Reward;
    public int Message;
    public GameEvent Event = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CGData.Data.PlayerCarTag)
        {
            return;
        }
        Event.Invoke();
        if (FindObjectOfType<UINotifManager>() is { } popups)
        {
            popups.PopMassage(Message);
        }
        else
        {
            Debug.LogError($"CoinTrigger on {name}: the scene has no UINotifManager; the pick-up shows no popup.");
        }
        CGData.SetMoney(Reward, "coin");
    }
}

using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>A volume that fires <see cref="PlayerEvent"/> when a collider tagged <see cref="PlayerTag"/> enters it.</summary>
public class Trigger : Behaviour
{
    public string PlayerTag = "PlayerBody";
    public GameEvent PlayerEvent = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == PlayerTag)
        {
            PlayerEvent.Invoke();
        }
    }
}

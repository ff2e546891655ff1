using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>Hides the race-start volumes while a race or a time race runs, and brings them back after.</summary>
public class LevelTriggersController : Behaviour
{
    public GameObject[] triggers = [];

    public void Open() => SetAll(true);

    public void Close() => SetAll(false);

    private void SetAll(bool on)
    {
        foreach (var trigger in triggers)
        {
            if (trigger)
            {
                trigger.SetActive(on);
            }
        }
    }
}

/*
 * Routes the start panel's two buttons to the race components found in the scene. The panel is
 * hidden only when the matching component exists; otherwise it stays open and an error is logged.
 */
using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>The race-start panel's buttons: a race against AI cars, or a time race.</summary>
public class RaceStartUI : Behaviour
{
    public void StartRace()
    {
        if (FindObjectOfType<RaceStarter>() is { } starter)
        {
            gameObject.SetActive(false);
            starter.StartRace();
        }
        else
        {
            Debug.LogError("RaceStartUI: the scene has no RaceStarter.");
        }
    }

    public void StartTimeRace()
    {
        if (FindObjectOfType<TimeRace>() is { } race)
        {
            gameObject.SetActive(false);
            race.OpenLevel();
        }
        else
        {
            Debug.LogError("RaceStartUI: the scene has no TimeRace.");
        }
    }
}

using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>Fires <see cref="Event"/> every <see cref="Time"/> seconds of game time while its object is active.</summary>
public class TimeEvent : Behaviour
{
    public float Time = 1f;
    public GameEvent Event = new();

    protected override void Start()
    {
        if (!float.IsFinite(Time) || Time <= 0f)
        {
            Debug.LogError($"TimeEvent on {name}: period {Time} is not a positive number of seconds; it never fires.");
            return;
        }
        StartCoroutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            yield return new WaitForSeconds(Time);
            Event.Invoke();
        }
    }
}

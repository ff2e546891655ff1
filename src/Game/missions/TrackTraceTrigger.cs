using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.missions;

/// <summary>A checkpoint (or the finish) of a checkpoint track: the player's car passing it moves the track on.</summary>
public class TrackTraceTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != CGData.Data.PlayerCarTag)
        {
            return;
        }
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<TrackTraceManager>() is { } manager)
            {
                manager.Set();
                return;
            }
        }
        Debug.LogError($"TrackTraceTrigger on {name}: no TrackTraceManager above it; the checkpoint does nothing.");
    }
}

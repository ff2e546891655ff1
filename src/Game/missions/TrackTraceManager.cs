/*
 * Leads the player through the checkpoints in array order, with trackId as the position. Start
 * hides them all, makes the first live and swaps the last for the finish object if one is given.
 * Each call to Set retires the live checkpoint and either brings up the next one through Live or
 * ends the track. Preview and Live are opposites: one makes a checkpoint faded and solid, the
 * other restores its colour and makes it a trigger.
 */
using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>
/// A checkpoint track: one checkpoint live at a time, optionally the next one shown faded (and solid,
/// so it cannot be taken early), and a finish object in place of the last checkpoint.
/// </summary>
public class TrackTraceManager : Behaviour
{
    public const float PreviewAlpha = 0.3f;

    public GameObject? TrackObject;
    public GameObject? FinalTrackOBJ;
    public bool Helpindex;
    public bool Finished;
    public TrackTraceTrigger[] triggers = [];
    public int trackId;
    public GameEvent FinishAction = new();
    /// <summary>
    /// The full colour, read from the first checkpoint's material in Start and then applied to each
    /// checkpoint that becomes live.
    /// </summary>
    public Color c;

    /// <summary>Raised each time a checkpoint is taken, with the number of the next one.</summary>
    public GameEvent<int> Passed = new();

    /// <summary>The live checkpoint, or null once finished.</summary>
    public TrackTraceTrigger? Current => Finished || (uint)trackId >= (uint)triggers.Length ? null : triggers[trackId];

    protected override void Start()
    {
        if (triggers.Length == 0 || (uint)trackId >= (uint)triggers.Length)
        {
            Debug.LogError($"TrackTraceManager on {name}: checkpoint {trackId} is not among its {triggers.Length}; the track does not start.");
            return;
        }
        // Everything is hidden first, whatever the scene had active, so that only the checkpoints
        // chosen below are visible.
        foreach (var t in triggers)
        {
            t.gameObject.SetActive(false);
        }
        var first = triggers[trackId].gameObject;
        first.SetActive(true);
        if (first.GetComponentInChildren<MeshRenderer>()?.material is { } material)
        {
            c = material.color;
        }
        if (Helpindex && trackId + 1 < triggers.Length)
        {
            Preview(triggers[trackId + 1]);
        }
        if (FinalTrackOBJ is { } final && final)
        {
            // The finish takes over the last checkpoint's place, rotation and parent before that
            // checkpoint is destroyed.
            var last = triggers[^1].transform;
            var finish = Instantiate(final, last.position, last.rotation, last.parent);
            Destroy(last.gameObject);
            if (finish.GetComponent<TrackTraceTrigger>() is { } trigger)
            {
                // The array entry must be replaced, since Set would otherwise reach for the
                // destroyed checkpoint at the end.
                triggers[^1] = trigger;
            }
            else
            {
                Debug.LogError($"TrackTraceManager on {name}: the finish object has no TrackTraceTrigger; the track cannot be finished.");
            }
            // The finish is visible at once only when it is the sole checkpoint; otherwise Set
            // brings it up later.
            finish.SetActive(triggers.Length == 1);
        }
    }

    public void Set()
    {
        // Calls after the finish, or with a position outside the array, are ignored, so
        // FinishAction is not raised again by a late call.
        if (Finished || (uint)trackId >= (uint)triggers.Length)
        {
            return;
        }
        triggers[trackId].gameObject.SetActive(false);
        trackId++;
        // With three checkpoints, taking the one at index 2 moves trackId to 3 and ends the track.
        // This last step raises FinishAction and not Passed.
        if (trackId > triggers.Length - 1)
        {
            Debug.Log("Finished");
            // Set before the event, so listeners already see Current as null.
            Finished = true;
            FinishAction.Invoke();
            return;
        }
        Live(triggers[trackId]);
        if (trackId < triggers.Length - 1 && Helpindex)
        {
            Preview(triggers[trackId + 1]);
        }
        Passed.Invoke(trackId);
    }

    private void Live(TrackTraceTrigger checkpoint)
    {
        checkpoint.gameObject.SetActive(true);
        if (checkpoint.GetComponentInChildren<MeshRenderer>()?.material is { } material)
        {
            material.color = c;
        }
        if (checkpoint.GetComponentInChildren<CapsuleCollider>() is { } collider)
        {
            // A checkpoint that was previewed is solid; without this the car would hit it instead
            // of driving through.
            collider.isTrigger = true;
        }
    }

    private void Preview(TrackTraceTrigger checkpoint)
    {
        checkpoint.gameObject.SetActive(true);
        if (checkpoint.GetComponentInChildren<MeshRenderer>()?.material is { } material)
        {
            // Only the alpha differs from the live colour, so Live can restore it by writing c
            // back.
            material.color = c with { a = PreviewAlpha };
        }
        if (checkpoint.GetComponentInChildren<CapsuleCollider>() is { } collider)
        {
            collider.isTrigger = false;
        }
    }
}

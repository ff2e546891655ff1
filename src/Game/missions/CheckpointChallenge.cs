using System.Collections;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>
/// A checkpoint track laid out in the city for anyone who drives by: its rings wait for the player,
/// the finish pays <see cref="Reward"/> coins, and a fresh run of it is put down a while later.
/// </summary>
public class CheckpointChallenge : Behaviour
{
    public const string DoneTitle = "چالش حلقه‌ها تمام شد";

    /// <summary>A track root carrying a <see cref="TrackTraceManager"/>.</summary>
    public GameObject? Track;

    public int Reward = 250;
    public int Score = 5;
    public float ComeBackAfter = 30f;

    public TrackTraceManager? Current { get; private set; }

    protected override void Start() => PutDown();

    public void Finished()
    {
        CGData.SetMoney(Reward, "checkpoint challenge");
        CGData.AddScore(Score, "checkpoint challenge");
        Vesk_Notification.Notif(new Vesk_Notification_Message(0, 2.5f, DoneTitle, "+" + NumberText.Of(Reward) + " سکه", null, null, null));
        if (Current is { } run && run)
        {
            Destroy(run.gameObject, 1f);
        }
        Current = null;
        StartCoroutine(PutDownLater());
    }

    private IEnumerator PutDownLater()
    {
        yield return new WaitForSeconds(ComeBackAfter);
        PutDown();
    }

    private void PutDown()
    {
        if (Track is null || !Track)
        {
            Debug.LogError($"CheckpointChallenge on {name}: no track to put down.");
            return;
        }
        var run = Instantiate(Track, Track.transform.position, Track.transform.rotation);
        run.SetActive(true);
        Current = run.GetComponent<TrackTraceManager>();
    }
}

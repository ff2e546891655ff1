using System.Collections;
using Khiaban.Engine;

namespace Khiaban.Game.missions;

/// <summary>On a time race's finish volume: the player's arrival or the end of the time limit, whichever comes first, shows its panel after a short wait.</summary>
public class RaceTimerFinisher : Behaviour
{
    public string PlayerTag = "PlayerBody";
    public bool finished;
    public float WaitingForShow = 3f;
    public GameObject? SuccessUIobj;
    public GameObject? LooseUIobj;

    /// <summary>Raised with the outcome as it is decided (true when the player made it in time).</summary>
    public GameEvent<bool> Decided = new();

    public void TimeFinished() => Decide(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == PlayerTag)
        {
            Decide(true);
        }
    }

    private void Decide(bool success)
    {
        if (finished)
        {
            return;
        }
        finished = true;
        Decided.Invoke(success);
        StartCoroutine(Show(success ? SuccessUIobj : LooseUIobj));
    }

    private IEnumerator Show(GameObject? panel)
    {
        yield return new WaitForSeconds(WaitingForShow);
        panel?.SetActive(true);
    }
}

/*
 * Hooks its check onto a button at start; each click then compares the player's score with the
 * required amount and either raises the success event or shows the failure notice.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.missions;

/// <summary>Lets a button act only once the player's score reaches <see cref="CheckAmount"/>; below it, says so.</summary>
public class CheckScore : Behaviour
{
    public int CheckAmount;
    public GameEvent Successfull = new();
    public string FailedMessage = "";

    protected override void Start()
    {
        if (GetComponentInChildren<Button>() is { } button)
        {
            button.onClick.AddPersistentListener(Check);
        }
        else
        {
            Debug.LogError($"CheckScore on {name}: no active button to guard.");
        }
    }

    public void Check()
    {
        // Reaching the amount exactly is enough: with 50 required, 50 passes and 49 gets the
        // notice.
        if (CGData.Data.Score >= CheckAmount)
        {
            Successfull.Invoke();
            return;
        }
        Vesk_Notification.Notif(new Vesk_Notification_Message(1, 2f, FailedMessage, "", null, null, null));
    }
}
